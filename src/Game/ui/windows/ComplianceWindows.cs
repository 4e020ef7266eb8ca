using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>Forbidden-area notice; closing it quits the application.</summary>
public sealed class UISorry : UIWindow
{
    public override void OnCloseClick() => Application.Quit();
}

/// <summary>Age refusal notice; close quits, enter closes the notice and leaves the age window open.</summary>
public sealed class UIWarnPanel : UIWindow
{
    public override void OnCloseClick() => Application.Quit();
    public void OnEnterClick() => Close(WindowResult.None);
}

/// <summary>The age window. For now it only keeps what it was prepared with.</summary>
public sealed class UIAgeGate : UIWindow
{
    public string CountryCode { get; private set; } = "";
    public int LoginAgeLimit { get; private set; }

    public void SetCodeAndYear(string _code, int _year)
    {
        CountryCode = _code;
        LoginAgeLimit = _year;
    }
}
