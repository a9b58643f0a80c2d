using Rimbo.Assets.Effects;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.Tweening;

namespace Rimbo.Game.Aquarium;

/// <summary>
/// Drives the water effect: the normal map scrolls slowly; a touch stirs the water into a
/// strong, fast wobble that settles over about 3.5 s. The same pass shows the tank's dirt: the
/// water clouds as <see cref="cleanness"/> falls from 100 to 0 and clears over about two seconds
/// once the tank is cleaned.
/// </summary>
public sealed class DistortionControl : Component
{
    public Texture? normalTex;
    public PostTest? settings;
    public float scaleVal = 1f;
    public float speedVal = 0.1f;
    public float moveValue;

    /// <summary>The tank's cleanness now, 100 (clean) to 0; none keeps the water clear.</summary>
    public Func<int>? cleanness;

    /// <summary>The light through the surface that the same pass lays on the still scenery; none leaves it out.</summary>
    public Caustics? caustics;

    /// <summary>The light that casts <see cref="caustics"/>.</summary>
    public Light? causticLight;

    /// <summary>Whether the desk clock shows; it gets the wobble and the dirt without the caustics on the still scenery.</summary>
    public Func<bool>? clockMode;

    /// <summary>The effect drawn while the clock shows (the same settings, a cheaper shader).</summary>
    public PostTest? clockSettings;

    /// <summary>The dirt shown, 0 to 1, easing towards what the cleanness asks for.</summary>
    public float murk = -1f;
    public Tween? t1, t2, t3, t4;

    private readonly PostTestRenderer _renderer = new();
    private PostProcessVolume? _volume;

    protected override void Start()
    {
        settings = new PostTest { enabled = true, scale = scaleVal, speed = speedVal, normalTexture = normalTex };
        _volume = Node.AddComponent(new PostProcessVolume { IsGlobal = true, Priority = 100 });
        _volume.Effects.Add(settings);
        _volume.Effects.Add(WaterDistortion.CreateTint());
        clockSettings = new PostTest(PostTest.MenuName + "/clock", WaterDistortion.WithoutLightFragmentSource) { enabled = false, normalTexture = normalTex };
        clockSettings.Warp = WaterDistortion.WarpOf(clockSettings, WaterDistortion.ClockCellPixels);
        _volume.Effects.Add(clockSettings);
    }

    protected override void Update()
    {
        moveValue += Scene!.Clock.DeltaTime * speedVal;
        if (moveValue > 1f) moveValue -= 1f;
        if (settings is not null)
        {
            settings.scale = scaleVal;
            settings.speed = moveValue;
            UpdateMurk(Scene.Clock.DeltaTime);
            settings.Floats["_Murk"] = murk;
            // Where no caustic light falls, and in the clock, clean water takes the plain wobble.
            settings.PlainFragmentSource = WaterDistortion.WithoutLightFor(murk);
            WaterDistortion.SetCaustics(settings, caustics, causticLight, Scene.Clock.RealtimeSinceStartupDouble);
            if (clockSettings is not null)
            {
                bool clock = clockMode?.Invoke() ?? false;
                clockSettings.enabled = settings.enabled && clock;
                clockSettings.scale = settings.scale;
                clockSettings.speed = settings.speed;
                clockSettings.Floats["_Murk"] = murk;
                clockSettings.FragmentSource = WaterDistortion.WithoutLightFor(murk);
            }
        }
        if (Scene.Input.PointerDown) Stir();
    }

    // Just before the frame is drawn.
    protected override void LateUpdate()
    {
        if (settings is null) return;
        bool clock = clockSettings is { enabled: true };
        // One of the two draws: the full water, or the clock's.
        _renderer.Render(settings, Camera.Main);
        if (clock) settings.Enabled = false;
        if (clockSettings is not null) _renderer.Render(clockSettings, Camera.Main);
    }

    /// <summary>The dirt a cleanness shows: none at 100, all of it at 0, in proportion between.</summary>
    public static float MurkFor(int cleanness) => Math.Clamp(1f - cleanness / 100f, 0f, 1f);

    private void UpdateMurk(float dt)
    {
        float target = cleanness is null ? 0f : MurkFor(cleanness());
        // The first frame shows the tank as it is; later changes ease in (cleaning clears in about 2 s).
        if (murk < 0f) murk = target;
        else murk += (target - murk) * Math.Min(1f, dt * 1.5f);
        // The last invisible trace of dirt is dropped, so clean water takes the plain pass.
        if (MathF.Abs(target - murk) < 0.002f) murk = target;
    }

    private void Stir()
    {
        t1?.Kill(); t2?.Kill(); t3?.Kill(); t4?.Kill();
        t1 = Tween.To(() => scaleVal, v => scaleVal = v, 1.75f, 0.1f).SetEase(Ease.Linear).SetLink(this)
            .OnComplete(() => t2 = Tween.To(() => scaleVal, v => scaleVal = v, 0.3f, 3f).SetEase(Ease.OutSine).SetLink(this));
        t3 = Tween.To(() => speedVal, v => speedVal = v, 0.8f, 0.1f).SetEase(Ease.Linear).SetLink(this)
            .OnComplete(() => t4 = Tween.To(() => speedVal, v => speedVal = v, 0.1f, 3.5f).SetEase(Ease.OutSine).SetLink(this));
    }
}
