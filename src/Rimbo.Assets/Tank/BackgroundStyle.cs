/*
 * Holds the table of background looks, one record per look, which pairs water colours and light
 * amounts with a set of scenery flags. A look is found by position: the background id is the index
 * into All, so id 0 is the deep blue row and id 29 the river stones. Moving or removing a row
 * changes what the ids after it show, so a new look belongs at the end. Colours are written as
 * 0xRRGGBB numbers, which C turns into SKColor while the type is initialised.
 */
using SkiaSharp;

namespace Rimbo.Assets.Tank;

/// <summary>What a background shows, besides its water colours.</summary>
[Flags]
public enum Scenery
{
    /// <summary>
    /// Each value is a single bit, so a style joins several with | and keeps them apart: Plants |
    /// Moss is 2 + 8 = 10. None has no bits, so HasFlag(None) is true for every value; compare with
    /// None to find a background without scenery.
    /// </summary>
    None = 0, Rocks = 1, Plants = 2, Bamboo = 4, Moss = 8, Coral = 16, Kelp = 32, Driftwood = 64,
    /// <summary>
    /// A further member has to take the next free power of two, 4096. A value such as 3 would read
    /// as Rocks and Plants together.
    /// </summary>
    Roots = 128, LilyPads = 256, Crystals = 512, Stones = 1024, Dunes = 2048,
}

/// <summary>One background: its water from the surface to the depths, its light, and its scenery.</summary>
public sealed record BackgroundStyle(
    string Mood, SKColor Top, SKColor Middle, SKColor Bottom, SKColor Haze, SKColor Silhouette,
    float Shafts, float Caustics, int Bokeh, SKColor BokehColor, Scenery Scenery)
{
    /// <summary>
    /// Must equal the number of rows in All, since nothing derives one from the other; valid ids
    /// run from 0 to Count - 1. As a const it is copied into assemblies that use it, so they need a
    /// rebuild when it changes.
    /// </summary>
    public const int Count = 30;

    /// <summary>
    /// Splits the number by shifting and letting the byte cast keep only the lowest eight bits:
    /// 0x2a6fb0 gives red 0x2a (42), green 0x6f (111) and blue 0xb0 (176). The three-argument
    /// SKColor constructor makes the colour opaque, and bits above the lowest 24 are dropped, so an
    /// alpha value cannot be passed this way.
    /// </summary>
    private static SKColor C(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>The thirty backgrounds, by background type id.</summary>
    public static readonly BackgroundStyle[] All =
    {
        new("deep blue", C(0x2a6fb0), C(0x0f3f78), C(0x061a3a), C(0x3d7fc0), C(0x05142c), 0.8f, 0.25f, 6, C(0xaad4ff), Scenery.Rocks),
        new("planted green", C(0x5fb39a), C(0x2c7a62), C(0x113c2c), C(0x6fbf98), C(0x0b2a1c), 0.6f, 0.3f, 4, C(0xe8ffd0), Scenery.Plants | Scenery.Moss),
        new("twilight", C(0xd9906a), C(0x6a4f8f), C(0x1b1f45), C(0x9a78b0), C(0x120f2a), 0.35f, 0.1f, 10, C(0xffd2a0), Scenery.Plants),
        new("sunlit shallows", C(0x9fe8f0), C(0x49bccf), C(0x2b8aa0), C(0xb6f2f0), C(0x206a78), 1f, 0.9f, 0, C(0xffffff), Scenery.Dunes | Scenery.Stones),
        new("dark with bokeh", C(0x1d2f4a), C(0x0e1a30), C(0x050a16), C(0x233a5a), C(0x03060e), 0.15f, 0.05f, 40, C(0x9fd0ff), Scenery.None),
        new("rocky", C(0x6f98b0), C(0x3c6278), C(0x1a2f3d), C(0x7fa3b5), C(0x142029), 0.5f, 0.3f, 3, C(0xdaf0ff), Scenery.Rocks | Scenery.Stones),
        new("bamboo", C(0xb9d98a), C(0x6a9a58), C(0x2a4a2a), C(0xc8e0a0), C(0x1e3318), 0.7f, 0.3f, 5, C(0xfff8c8), Scenery.Bamboo),
        new("moss", C(0x6aa57a), C(0x35704a), C(0x13321f), C(0x7fb58b), C(0x0c2314), 0.45f, 0.2f, 6, C(0xe0ffd8), Scenery.Moss | Scenery.Stones),
        new("coral dusk", C(0xf0a4a0), C(0xa06a9a), C(0x3a2a5a), C(0xe0a8b8), C(0x2a1836), 0.5f, 0.35f, 8, C(0xfff0e0), Scenery.Coral),
        new("midnight", C(0x1a2d5e), C(0x0c1736), C(0x03081a), C(0x2a4070), C(0x02050f), 0.45f, 0.1f, 12, C(0xd8e8ff), Scenery.Rocks),
        new("amber stream", C(0xc79a5a), C(0x7a5530), C(0x2f1e10), C(0xd0a870), C(0x20140a), 0.7f, 0.4f, 6, C(0xffe6b0), Scenery.Driftwood | Scenery.Stones),
        new("ice lagoon", C(0xd6f4fb), C(0x8fd2e6), C(0x3f8fb0), C(0xe6faff), C(0x2c6a86), 0.8f, 0.5f, 4, C(0xffffff), Scenery.Crystals | Scenery.Rocks),
        new("jade cave", C(0x3e9c84), C(0x1e6656), C(0x082a24), C(0x4fae92), C(0x061c17), 0.9f, 0.2f, 5, C(0xd8fff0), Scenery.Rocks | Scenery.Moss),
        new("lotus pond", C(0x9cc98c), C(0x4e8f6c), C(0x1c4032), C(0xb0d6a0), C(0x123022), 0.6f, 0.4f, 6, C(0xfff0f8), Scenery.LilyPads | Scenery.Plants),
        new("kelp forest", C(0x4fa0a8), C(0x226a74), C(0x0a2e36), C(0x5fb0b6), C(0x07232a), 0.85f, 0.3f, 3, C(0xe0ffff), Scenery.Kelp),
        new("rose lagoon", C(0xf5c0cc), C(0xc98aa8), C(0x5a3a66), C(0xf5d0dc), C(0x3a2040), 0.5f, 0.3f, 18, C(0xfff2f6), Scenery.Stones),
        new("stormy", C(0x8a9a94), C(0x4e5e5c), C(0x1e2826), C(0x98a8a2), C(0x151c1b), 0.2f, 0.1f, 2, C(0xe0e8e4), Scenery.Rocks | Scenery.Kelp),
        new("golden hour", C(0xf2c36b), C(0xa0804a), C(0x3a3020), C(0xf5d18a), C(0x2a200f), 1f, 0.45f, 8, C(0xfff2c0), Scenery.Plants),
        new("abyss glow", C(0x0d2438), C(0x071526), C(0x020810), C(0x123048), C(0x01040a), 0.1f, 0f, 45, C(0x6ff0e0), Scenery.Coral),
        new("sand flats", C(0x9fd6e0), C(0x6fb0bf), C(0x7a8f80), C(0xc0e2e4), C(0x5a6a5c), 0.9f, 0.7f, 0, C(0xffffff), Scenery.Dunes),
        new("mangrove", C(0x86b08c), C(0x4c7458), C(0x1c2e20), C(0x98c09c), C(0x111c13), 0.7f, 0.35f, 4, C(0xf0ffe0), Scenery.Roots),
        new("violet reef", C(0x9a86d8), C(0x5a4aa0), C(0x1e1848), C(0xa898e0), C(0x140e32), 0.6f, 0.4f, 10, C(0xf0e8ff), Scenery.Coral | Scenery.Stones),
        new("morning mist", C(0xe6f0f5), C(0xb0cedd), C(0x6f94aa), C(0xf0f6f8), C(0x587a8e), 0.6f, 0.2f, 3, C(0xffffff), Scenery.Plants | Scenery.Stones),
        new("emerald shafts", C(0x44b07a), C(0x1f7a50), C(0x0a3220), C(0x58c08a), C(0x06210f), 1f, 0.3f, 3, C(0xe8ffe8), Scenery.Plants | Scenery.Rocks),
        new("driftwood", C(0x7fb0a8), C(0x4a7a70), C(0x22342c), C(0x90c0b4), C(0x1a241c), 0.6f, 0.35f, 4, C(0xf8fff0), Scenery.Driftwood | Scenery.Moss),
        new("starlit", C(0x22336a), C(0x101a40), C(0x050a1c), C(0x2e4078), C(0x03061a), 0.2f, 0.05f, 60, C(0xffffff), Scenery.Stones),
        new("tea water", C(0xb08a50), C(0x6a4a24), C(0x24160a), C(0xc09a64), C(0x1a1006), 0.8f, 0.3f, 5, C(0xffe8b8), Scenery.Plants | Scenery.Driftwood),
        new("glacier", C(0xeaf6fb), C(0xa8d4e8), C(0x5a92b4), C(0xf4fbff), C(0x3e6e8e), 0.7f, 0.4f, 2, C(0xffffff), Scenery.Crystals | Scenery.Stones),
        new("aurora", C(0x6ad6b0), C(0x5a5aa8), C(0x140f36), C(0x8ae0c8), C(0x0e0a26), 0.5f, 0.2f, 14, C(0xd8fff0), Scenery.Kelp | Scenery.Rocks),
        new("river stones", C(0x8ab8cc), C(0x527e94), C(0x223644), C(0x9cc8d8), C(0x18262f), 0.65f, 0.5f, 2, C(0xf0fbff), Scenery.Stones | Scenery.Moss),
    };
}
