using System.Numerics;
using Lantern;

namespace Dolmark.UI;

/// <summary>
/// Makes the text on its object shimmer like air over heat: every frame each glyph vertex is moved from its
/// undistorted place by a travelling sine and two Perlin noises. The undistorted vertices are cached and taken
/// again whenever the text is laid out anew, so the distortion never accumulates. Runs on real time, so the
/// text keeps shimmering on a paused menu.
/// </summary>
public sealed class TextHeatDistortion : Behaviour
{
    public float SpeedMultiplier = 2f;
    /// <summary>Higher gives smaller, more frequent ripples.</summary>
    public float NoiseScale = 1f;
    /// <summary>Canvas units of noise displacement.</summary>
    public float DistortionStrength = 5f;
    /// <summary>Canvas units of sine displacement.</summary>
    public float WaveAmount = 1f;

    [NonSerialized] private TextGraphic? m_TextComponent;
    [NonSerialized] private bool m_HasTextChanged = true;
    [NonSerialized] private Vector3[][] m_CachedMeshInfo = Array.Empty<Vector3[]>();
    [NonSerialized] private Action<TextGraphic>? _listener;
    [NonSerialized] private float _startTime;

    protected override void Awake()
    {
        m_TextComponent = SceneObject.GetComponent<TextGraphic>();
        _startTime = Time.UnscaledTime;
    }

    protected override void OnEnable()
    {
        _listener ??= ON_TEXT_CHANGED;
        TextGraphic.AnyTextChanged += _listener;
        m_HasTextChanged = true;
    }

    protected override void OnDisable()
    {
        if (_listener is not null) TextGraphic.AnyTextChanged -= _listener;
    }

    /// <summary>The text layer's text-changed notification: this component's text is cached again next frame.</summary>
    public void ON_TEXT_CHANGED(object changed)
    {
        if (m_TextComponent != null && ReferenceEquals(changed, m_TextComponent)) m_HasTextChanged = true;
    }

    protected override void Update()
    {
        var text = m_TextComponent;
        if (text == null) return;
        var info = text.TextInfo;
        if (m_HasTextChanged)
        {
            text.ForceMeshUpdate();
            info = text.TextInfo;
            if (m_CachedMeshInfo.Length != info.MeshCount) m_CachedMeshInfo = new Vector3[info.MeshCount][];
            for (int m = 0; m < info.MeshCount; m++)
            {
                var mesh = info.MeshInfo[m];
                if (m_CachedMeshInfo[m] is null || m_CachedMeshInfo[m].Length != mesh.VertexCount) m_CachedMeshInfo[m] = new Vector3[mesh.VertexCount];
                Array.Copy(mesh.Vertices, m_CachedMeshInfo[m], mesh.VertexCount);
            }
            m_HasTextChanged = false;
        }
        if (info.CharacterCount == 0) return;

        float t = Time.UnscaledTime - _startTime;
        float speed = SpeedMultiplier;
        for (int i = 0; i < info.CharacterCount; i++)
        {
            ref var c = ref info.CharacterInfo[i];
            if (!c.IsVisible || (uint)c.MaterialIndex >= (uint)m_CachedMeshInfo.Length) continue;
            var cached = m_CachedMeshInfo[c.MaterialIndex];
            var live = info.MeshInfo[c.MaterialIndex].Vertices;
            for (int j = 0; j < 4; j++)
            {
                int vi = c.VertexIndex + j;
                if (vi >= cached.Length || vi >= live.Length) break;
                var p = cached[vi];
                float d = MathF.Sin(0.05f * p.X + 0.1f * p.Y - t * speed);
                float u = 0.5f * t * speed + 0.01f * p.X * NoiseScale;
                float v = 0.8f * t * speed + 0.01f * p.Y * NoiseScale;
                float pn = Noise.Perlin(u, v), qn = Noise.Perlin(u + 12.5f, v + 44.2f);
                live[vi] = new Vector3(p.X + WaveAmount * d + (pn - 0.5f) * DistortionStrength, p.Y + (qn - 0.5f) * DistortionStrength, p.Z);
            }
        }
        text.UpdateVertexData();
    }
}
