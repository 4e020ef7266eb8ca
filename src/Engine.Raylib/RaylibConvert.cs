/*
 * Converts engine colours to Raylib's byte colours, passing each channel, alpha included, through
 * PrimitiveMeshes.ToByte.
 */
namespace RailStrike.Engine.Raylib;

static class RaylibConvert
{
    public static Raylib_cs.Color ToRl(Color c) =>
        new(PrimitiveMeshes.ToByte(c.r), PrimitiveMeshes.ToByte(c.g), PrimitiveMeshes.ToByte(c.b), PrimitiveMeshes.ToByte(c.a));
}
