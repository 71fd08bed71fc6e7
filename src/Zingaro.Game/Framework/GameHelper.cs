using System.Numerics;

namespace Zingaro.Game.Framework;

/// <summary>Small geometry helpers shared by gameplay and the popups.</summary>
public static class GameHelper
{
    /// <summary>The direction of <paramref name="v"/> in degrees, −180 to 180 (0 along +x, 90 along +y).</summary>
    public static float GetAngleInDegree(Vector3 v) => MathF.Atan2(v.Y, v.X) * 57.29578f;

    /// <summary>
    /// <paramref name="v"/> turned by <paramref name="angle"/> degrees about the axis (0, 0, −1):
    /// clockwise on screen for a positive angle. z is kept.
    /// </summary>
    public static Vector3 Rotate(Vector3 v, float angle)
    {
        float r = angle * MathF.PI / 180f;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector3(v.X * c + v.Y * s, -v.X * s + v.Y * c, v.Z);
    }
}
