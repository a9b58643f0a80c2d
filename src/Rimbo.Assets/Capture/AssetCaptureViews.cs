using System.Numerics;
using Rimbo.Assets.Fish;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;

namespace Rimbo.Assets.Capture;

/// <summary>
/// The capture views of the generated art: "fish-gallery", "backgrounds", "ornaments",
/// "effects", "ui-art", "thumbnails".
/// </summary>
public static class AssetCaptureViews
{
    public static void Register()
    {
        CaptureViews.RegisterScript("fish-gallery", FishGallery, 1200, 1200);
    }

    private static readonly string[][] GalleryRows =
    {
        new[] { "f1_011", "f1_021", "f1_063", "f1_048" },
        new[] { "f2_033", "f2_055", "f2_074", "f2_089" },
        new[] { "f3_051", "f3_032", "f3_046", "f3_028" },
        new[] { "f4_031", "f4_022", "f4_067", "f4_095" },
    };

    private static void FishGallery(ICaptureSession s)
    {
        var scene = s.CreateScene();
        CaptureStage.Camera(scene, new Vector3(0, 0.5f, -52), new Vector3(0, 0, 0));
        CaptureStage.Lights(scene);
        CaptureStage.Backdrop(scene, 0, new Vector3(0, 0, 30), new Vector2(90, 90));
        for (int r = 0; r < GalleryRows.Length; r++)
            for (int c = 0; c < GalleryRows[r].Length; c++)
            {
                float x = -10.8f + c * 7.2f, y = 9.5f - r * 6.4f;
                // Alternate facing, a little towards the camera: three-quarter side views.
                float yaw = (c % 2 == 0 ? 70f : 105f);
                CaptureStage.Fish(scene, GalleryRows[r][c], new Vector3(x - 1.2f, y, 0), yaw, range: 0.3f + 0.1f * c);
            }
        s.RunFrames(45);
        s.Save("fish-gallery");
    }
}
