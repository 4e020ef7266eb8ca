// TEMPORARY stand-ins for two managed windows whose issues are being built on other branches: they exist so
// that the window manager can register all sixteen types. Each goes when main has the real window.
using RailStrike.Engine;

namespace RailStrike.Game
{
    /// <summary>The in-battle menu window (nothing in the game opens it).</summary>
    public sealed class UIBattle : UIWindow { }

    /// <summary>The wait overlay shown while a rewarded advertisement runs.</summary>
    public sealed class UIPausePanel : UIWindow { }
}
