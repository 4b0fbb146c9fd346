/*
 * Applies lens distortion and a colour filter to a camera's image in one full-screen draw. Create
 * makes the material and the pass; AddRenderPasses then looks up both effects for a camera and, if
 * either is active, hands them to the shared pass and queues it. The pass needs Set and Setup
 * before Execute, which reads the settings and records the blits.
 */
namespace Lantern;

/// <summary>
/// The built-in post-processing: the <see cref="LensDistortion"/> and <see cref="ColorAdjustments"/> of a
/// camera's volumes, drawn in one pass through the shader "Hidden/Lantern/PostProcess" when either is active.
/// </summary>
public sealed class PostProcessFeature : RenderFeature
{
    public const string ShaderName = "Hidden/Lantern/PostProcess";

    private Material? _material;
    private PostProcessPass? _pass;

    public override void Create()
    {
        var shader = Shader.Find(ShaderName);
        // With the shader missing the material stays null, so AddRenderPasses queues nothing and
        // the image is left as it was.
        if (shader is not null && !shader.IsMissing) _material = new Material(shader);
        // Gives 551, so the queue sorts this pass after those at 550 and before those at 600.
        _pass = new PostProcessPass { Event = RenderPassEvent.BeforeRenderingPostProcessing + 1 };
    }

    public override void AddRenderPasses(RenderPassQueue queue, Camera camera)
    {
        if (_pass is null || _material is null || camera.TargetTexture is not null) return;
        var lens = camera.VolumeStack.GetComponent<LensDistortion>();
        var grade = camera.VolumeStack.GetComponent<ColorAdjustments>();
        if (!lens.IsActive() && !grade.IsActive()) return;
        _pass.Set(_material, lens, grade);
        queue.Enqueue(_pass);
    }

    public override void Dispose()
    {
        _pass?.Dispose();
        _pass = null;
        _material = null;
    }

    private sealed class PostProcessPass : RenderPass
    {
        private static readonly int Intensity = Shader.PropertyToID("_LensIntensity"), Multipliers = Shader.PropertyToID("_LensMultipliers"),
            Center = Shader.PropertyToID("_LensCenter"), Scale = Shader.PropertyToID("_LensScale"),
            Filter = Shader.PropertyToID("_ColorFilter"), Aspect = Shader.PropertyToID("_AspectRatio");

        private Material? _material;
        private LensDistortion? _lens;
        private ColorAdjustments? _grade;
        private RenderTexture? _temp;

        public PostProcessPass() { Name = "PostProcess"; }

        public void Set(Material material, LensDistortion lens, ColorAdjustments grade)
        {
            _material = material; _lens = lens; _grade = grade;
        }

        public override void Setup(in RenderingContext context)
        {
            // The temporary is kept between calls and remade only when the width or height
            // differs.
            if (_temp is not null && _temp.Width == context.Width && _temp.Height == context.Height) return;
            _temp?.Release();
            _temp = new RenderTexture(context.Width, context.Height, depth: 0) { Name = "_PostProcessTempRT", FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
            _temp.Create();
        }

        public override void Execute(CommandBuffer commands, in RenderingContext context)
        {
            if (_material is null || _lens is null || _grade is null || _temp is null) return;
            var m = _material;
            bool lensOn = _lens.IsActive();
            // An effect that is off gets neutral values (intensity 0, scale 1, white filter),
            // because the draw also runs when only the other is on.
            m.SetFloat(Intensity, lensOn ? _lens.intensity.Value : 0f);
            m.SetVector(Multipliers, new System.Numerics.Vector4(_lens.xMultiplier.Value, _lens.yMultiplier.Value, 0, 0));
            var c = _lens.center.Value;
            m.SetVector(Center, new System.Numerics.Vector4(c.X, c.Y, 0, 0));
            m.SetFloat(Scale, lensOn ? _lens.scale.Value : 1f);
            m.SetColor(Filter, _grade.IsActive() ? _grade.colorFilter.Value : Color.White);
            // The cast avoids integer division: 1920 by 1080 gives about 1.78, not 1. Max keeps a
            // zero height from dividing by zero.
            m.SetFloat(Aspect, context.Width / (float)Math.Max(1, context.Height));
            commands.BlitCameraTo(_temp, m, 0);
            // A draw can't read the image it writes, so the result goes to the temporary first and
            // is copied back without a material.
            commands.Blit(_temp, RenderTargetId.CameraTarget);
        }

        public override void Dispose()
        {
            _temp?.Release();
            // Null makes the next Setup allocate again.
            _temp = null;
        }
    }
}
