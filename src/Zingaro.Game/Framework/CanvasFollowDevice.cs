using Zingaro.Engine;

namespace Zingaro.Game.Framework;

/// <summary>One row of the screen adaptation table.</summary>
public sealed class ResolutionInfor
{
    public float Aspect;
    public float CamSize;
    public float PerspectiveSize = 60f;
    /// <summary>The canvas scaler's width-or-height match at this aspect.</summary>
    public float Scaler;

    public ResolutionInfor() { }
    public ResolutionInfor(float aspect, float scaler, float camSize = 0f) { Aspect = aspect; Scaler = scaler; CamSize = camSize; }
}

/// <summary>How the canvas is matched to the screen: 0 keeps its width, 1 its height, between blends.</summary>
public sealed class CanvasScaler
{
    public float MatchWidthOrHeight;
}

/// <summary>
/// Adapts the canvas to the screen's aspect ratio: finds the two table rows around the camera's
/// aspect and blends their scaler match. Our window is letterboxed to 9:16, so the aspect never
/// changes and the (inverted) 16:9 row is the one found; the table and the blend are kept so the
/// canvas follows any view the camera is given.
/// </summary>
public sealed class CanvasFollowDevice : Behaviour
{
    public float Aspect;
    /// <summary>Measure height ÷ width instead (a portrait game's table is written that way).</summary>
    public bool IsInvert;
    /// <summary>Rows in ascending order of <see cref="ResolutionInfor.Aspect"/>.</summary>
    public List<ResolutionInfor> Resolutions = new()
    {
        new ResolutionInfor(1.333984375f, 1f),
        new ResolutionInfor(1.7777778f, 0.5f),
        new ResolutionInfor(2.1662223f, 0f),
    };
    public CanvasScaler Scaler = new();
    /// <summary>The camera measured; the scene's camera when none is given.</summary>
    public Camera Camera;

    protected override void Start() => Apply();

    /// <summary>Measures the aspect and sets the scaler match; false when the aspect is outside the table.</summary>
    public bool Apply()
    {
        var camera = Camera ?? Scene?.Camera;
        if (camera == null) return false;
        float a = camera.Aspect;
        Aspect = IsInvert ? (a != 0 ? 1f / a : 0f) : a;
        if (!TryBlend(Resolutions, Aspect, out float match)) return false;
        Scaler.MatchWidthOrHeight = match;
        return true;
    }

    /// <summary>The blended match for <paramref name="aspect"/>: false below the first row or at or above the last.</summary>
    public static bool TryBlend(IReadOnlyList<ResolutionInfor> rows, float aspect, out float match)
    {
        match = 0f;
        if (rows == null) return false;
        for (int i = 0; i + 1 < rows.Count; i++)
        {
            var lo = rows[i];
            var hi = rows[i + 1];
            if (lo == null || hi == null) continue;
            if (lo.Aspect <= aspect && aspect < hi.Aspect)
            {
                match = lo.Scaler + (aspect - lo.Aspect) / (hi.Aspect - lo.Aspect) * (hi.Scaler - lo.Scaler);
                return true;
            }
        }
        return false;
    }
}
