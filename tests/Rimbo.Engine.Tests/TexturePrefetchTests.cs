/*
 * Checks that TexturePrefetch runs the generators of the textures held by a set of materials ahead
 * of their first read, without changing what a later read returns. Counters inside the generators
 * show how often they ran.
 */
using Rimbo.Engine.Rendering;

namespace Rimbo.Engine.Tests;

public sealed class TexturePrefetchTests
{
    private static Image Checker(int size, byte shade)
    {
        var img = new Image(size, size);
        for (int i = 0; i < img.Rgba.Length; i += 4)
        {
            // Column plus row decides the shade: at size 2 the four pixels are dark, light, light,
            // dark.
            bool dark = (i / 4 % size + i / 4 / size) % 2 == 0;
            img.Rgba[i] = img.Rgba[i + 1] = img.Rgba[i + 2] = dark ? shade : (byte)255;
            img.Rgba[i + 3] = 255;
        }
        return img;
    }

    [Fact]
    public async Task Every_unmade_texture_of_the_materials_is_made_once_ahead_with_the_pixels_it_would_have_had()
    {
        // Counted with Interlocked because generators may run on worker threads at the same time.
        int made = 0;
        var shared = new Texture(8, 8, () => { Interlocked.Increment(ref made); return Checker(8, 10); }, "shared");
        var second = new Texture(4, 4, () => { Interlocked.Increment(ref made); return Checker(4, 20); }, "second");
        var ready = new Texture(Checker(2, 30), "ready");
        var a = new Material("Lit", "a");
        a.SetTexture("_MainTex", shared);
        a.SetTexture("_BumpMap", ready);
        a.SetTexture("_DetailAlbedoMap", null);
        var b = new Material("Lit", "b");
        b.SetTexture("_MainTex", shared);
        b.SetTexture("_BumpMap", second);

        // The null material and the null texture slot above must be passed over without an error.
        await TexturePrefetch.Start(new[] { a, null, b });

        Assert.True(shared.IsGenerated && second.IsGenerated);
        Assert.Equal(2, made); // the texture both materials hold is made once
        Assert.Equal(Checker(8, 10).Rgba, shared.Pixels!.Rgba);
        Assert.Equal(Checker(4, 20).Rgba, second.Pixels!.Rgba);
        Assert.Equal(2, made);
    }

    [Fact]
    public async Task A_texture_whose_worker_failed_is_made_at_its_first_read_as_if_nothing_had_been_prefetched()
    {
        int calls = 0;
        var flaky = new Texture(8, 8, () => Interlocked.Increment(ref calls) == 1 ? throw new IOException("disk busy") : Checker(8, 40), "flaky");
        var m = new Material("Lit", "m");
        m.SetTexture("_MainTex", flaky);

        // Awaiting must not rethrow the generator's IOException; the texture stays ungenerated,
        // and the read below calls the generator a second time.
        await TexturePrefetch.Start(new[] { m });

        Assert.False(flaky.IsGenerated);
        Assert.Equal(Checker(8, 40).Rgba, flaky.Pixels!.Rgba);
        Assert.Equal(2, calls);
    }
}
