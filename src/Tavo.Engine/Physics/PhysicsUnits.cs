namespace Tavo.Engine.Physics;

/// <summary>Scale between screen pixels and physics units.</summary>
public static class PhysicsUnits
{
    /// <summary>Pixels per physics unit: the solver's speed and size limits are tuned for metres, not pixels.</summary>
    public const float PixelsPerUnit = 100f;

    public static float ToUnits(float pixels) => pixels / PixelsPerUnit;

    public static float ToPixels(float units) => units * PixelsPerUnit;
}
