using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game;

/// <summary>
/// The battle's input state: desktop axes and keys under game names, the input lock the battle flow sets,
/// and the moving flag the player controller sets from its agent. On a phone the keys and axes stay idle;
/// look, fire and reload come from touches and the guns' automatic logic.
/// </summary>
public sealed class InputComponent : MonoSingleton<InputComponent>
{
    public readonly string rotateX = "Mouse X";
    public readonly string rotateY = "Mouse Y";
    // "move" reads the horizontal axis and "strafe" the vertical one; the readers expect exactly that.
    public readonly string move = "Horizontal";
    public readonly string strafe = "Vertical";
    public readonly KeyCode run = KeyCode.LeftShift;
    public readonly KeyCode jump = KeyCode.Space;
    public readonly KeyCode fire = KeyCode.Mouse0;
    public readonly KeyCode aim = KeyCode.Mouse1;
    public readonly KeyCode reload = KeyCode.R;
    public readonly KeyCode inspect = KeyCode.T;
    public readonly KeyCode holster = KeyCode.E;

    /// <summary>While set, the player's touch look is ignored (automatic fire does not look at it).</summary>
    public bool LockInput;

    public bool IsAutoMoving { get; set; }

    public float RotateX => Input.GetAxisRaw(rotateX);
    public float RotateY => Input.GetAxisRaw(rotateY);
    public float Move => Input.GetAxisRaw(move);
    public float Strafe => Input.GetAxisRaw(strafe);
    public bool Run => Input.GetKey(run);
    public bool Fire => Input.GetKey(fire);
    public bool Aim => Input.GetKey(aim);
    public bool Jump => Input.GetKeyDown(jump);
    public bool Reload => Input.GetKeyDown(reload);
    public bool Inspect => Input.GetKeyDown(inspect);
    public bool Holster => Input.GetKeyDown(holster);
}
