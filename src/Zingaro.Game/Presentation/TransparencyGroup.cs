using Zingaro.Engine;

namespace Zingaro.Game.Presentation;

/// <summary>
/// Fades a whole panel: every coloured part under the node is drawn at its own alpha times
/// <see cref="Alpha"/>. A part's own alpha is taken the first time the group touches it.
/// </summary>
public sealed class TransparencyGroup : Behaviour
{
    readonly Dictionary<IHasColor, float> _ownAlpha = new();
    readonly List<IHasColor> _parts = new();
    float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set
        {
            _alpha = Math.Clamp(value, 0f, 1f);
            Apply();
        }
    }

    void Apply()
    {
        if (Node == null) return;
        Node.GetComponentsInChildren(_parts, includeInactive: true);
        foreach (var part in _parts)
        {
            if (!_ownAlpha.TryGetValue(part, out float own)) _ownAlpha[part] = own = part.Color.A;
            part.Color = part.Color.WithAlpha(own * _alpha);
        }
    }
}
