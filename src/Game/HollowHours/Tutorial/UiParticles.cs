using System.Numerics;
using Lantern;

namespace HollowHours;

/// <summary>
/// Shows the particle system on its object as UI images, for an effect that belongs on a canvas (a
/// lesson's sparkle): one image per pooled particle, made once, placed at the particle's offset from the
/// emitter in canvas units.
/// </summary>
public sealed class UiParticles : Behaviour
{
    [NonSerialized] private ParticleSystem? _system;
    [NonSerialized] private Image[] _images = Array.Empty<Image>();

    protected override void Awake()
    {
        _system = SceneObject.GetComponent<ParticleSystem>();
        if (_system == null) return;
        var sprite = _system.Texture is Texture2D t ? Sprite.Create(t) : null;
        _images = new Image[_system.MaxParticles];
        for (int i = 0; i < _images.Length; i++)
        {
            var image = Ui.CreateImage("Particle", Transform, Color.White, sprite);
            image.RaycastTarget = false;
            image.RectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.One);
            image.SceneObject.SetActive(false);
            _images[i] = image;
        }
    }

    protected override void LateUpdate()
    {
        var system = _system;
        if (system == null) return;
        var live = system.Particles;
        var origin = system.Transform.Position;
        for (int i = 0; i < _images.Length; i++)
        {
            var image = _images[i];
            bool on = i < live.Length;
            if (image.SceneObject.ActiveSelf != on) image.SceneObject.SetActive(on);
            if (!on) continue;
            ref readonly var p = ref live[i];
            var rect = image.RectTransform!;
            var offset = p.Position - origin;
            rect.AnchoredPosition = new Vector2(offset.X, offset.Y);
            rect.SizeDelta = new Vector2(p.Size, p.Size);
            image.Color = p.Color;
        }
    }
}
