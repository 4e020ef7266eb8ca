// TEMPORARY stand-ins for a managed window whose issue is being built on other branches: they exist so
// that the window manager can register all sixteen types. It goes when main has the real window.
using RailStrike.Engine;

namespace RailStrike.Game
{
    /// <summary>The in-battle menu window (nothing in the game opens it).</summary>
    public sealed class UIBattle : UIWindow { }
}
