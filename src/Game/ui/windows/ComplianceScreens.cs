using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>The compliance windows in the desktop's <c>--screens</c> review: the age window for each country group, the warning and the sorry notice.</summary>
static class ComplianceScreens
{
    public static void Register()
    {
        var ui = () => UIManager.Instance;
        foreach (var (name, code) in new[] { ("agegate-us", "US"), ("agegate-br", "BR"), ("agegate-de", "DE"), ("agegate-za", "ZA") })
            UIScreens.Add(name, () => ui().Show<UIAgeGate>()?.SetCodeAndYear(code, 16), () => ui().Close<UIAgeGate>(), 40);
        UIScreens.Add("warning", () => ui().Show<UIWarnPanel>(), () => ui().Close<UIWarnPanel>(), 30);
        UIScreens.Add("sorry", () => ui().Show<UISorry>(), () => ui().Close<UISorry>(), 30);
    }
}
