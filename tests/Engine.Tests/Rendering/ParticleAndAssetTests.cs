/*
 * Covers two separate things: particle systems, and loading pictures from the assets folder. The
 * particle tests advance time through the host's frames or through Simulate and then look at the
 * particles or at what reaches a draw list. The asset tests write real files into a temporary
 * folder, or pass raw bytes, and check what the loader makes of them.
 */
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;

namespace Zibworks.Engine.Tests.Rendering;

public class ParticleAndAssetTests
{
    [Fact]
    public void Bursts_emit_at_their_time_and_particles_die_at_the_end_of_their_life()
    {
        var host = new HeadlessHost();
        var ps = new SceneObject("fx").AddComponent<ParticleSystem>();
        // With no steady rate, the burst is the only source of particles, so the counts below are
        // exact.
        ps.RateOverTime = 0;
        ps.Loop = false;
        ps.Duration = 2;
        ps.StartLifetime = new Vector2(0.5f, 0.5f);
        ps.Bursts.Add(new ParticleSystem.Burst(0.2f, 12));
        // The burst is due at 0.2 seconds: the first six frames must end before it and the next
        // six must reach it.
        host.Frame(6);
        Assert.Equal(0, ps.ParticleCount);
        host.Frame(6);
        Assert.Equal(12, ps.ParticleCount);
        // Longer than the lifetime of 0.5 seconds, so the whole burst has died, and with looping
        // off no second one follows.
        host.Seconds(0.6f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.Equal(0, RenderPipelineItems(ps));
    }

    private static int RenderPipelineItems(ParticleSystem ps)
    {
        var list = new DrawList();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        RenderPipeline.BuildCamera(cam, list);
        return list.ItemsFrom(ps).Count();
    }

    [Fact]
    public void Particles_fall_with_gravity_shrink_and_spin_over_their_life()
    {
        new HeadlessHost();
        var ps = new SceneObject("fx").AddComponent<ParticleSystem>();
        ps.StartSpeed = Vector2.Zero;
        ps.StartLifetime = new Vector2(2, 2);
        ps.StartSize = new Vector2(1, 1);
        ps.GravityModifier = 1;
        ps.SizeOverLifetime = new Vector2(1, 0);
        ps.SetRotationOverLifetime(-0.5235988f);
        // Emits directly and steps the system by hand, so the test needs no frames from the host.
        ps.Emit(1);
        ps.Simulate(1f);
        var p = ps.Particles[0];
        // After one second from rest the speed is 9.81 downwards, and the rotation is one second's
        // worth of the given rate in radians.
        Assert.Equal(-9.81f, p.Velocity.Y, 3);
        Assert.Equal(-0.5235988f, p.Rotation, 4);

        var list = new DrawList();
        RenderPipeline.BuildCamera(new SceneObject("cam").AddComponent<Camera>(), list);
        var c = list.Corners(0);
        Assert.Equal(0.5f, Vector3.Distance(c[0], c[1]), 3); // half its size at half its life
    }

    [Fact]
    public void Pngs_under_resources_load_as_textures_and_sprites_with_their_settings()
    {
        new HeadlessHost();
        // The assets folder is a global setting, so it is remembered here and put back in the
        // finally block even when a check fails.
        var saved = Folders.Assets;
        var dir = Directory.CreateTempSubdirectory("zibworks-assets-");
        try
        {
            Folders.Assets = dir.FullName;
            Directory.CreateDirectory(Path.Combine(dir.FullName, "Resources", "Pics"));
            var tex = new Texture(8, 4);
            tex.SetPixel(1, 0, new Color32(255, 0, 0, 255));
            tex.SavePng(Path.Combine(dir.FullName, "Resources", "Pics", "red.png"));
            // The settings file lies beside the picture under the same name. Its pivot is a
            // fraction of the size: (0.5, 0) of 8 by 4 pixels gives the (4, 0) checked below.
            File.WriteAllText(Path.Combine(dir.FullName, "Resources", "Pics", "red.sprite"), "pivot=0.5,0\nppu=8\nborder=1,1,2,2\n");

            var sprite = Assets.Load<Sprite>("Pics/red");
            Assert.NotNull(sprite);
            Assert.Equal(new Vector2(4, 0), sprite.Pivot);
            Assert.Equal(8, sprite.PixelsPerUnit);
            Assert.Equal(new Vector4(1, 1, 2, 2), sprite.Border);
            Assert.Equal(new Color32(255, 0, 0, 255), sprite.Texture.GetPixel(1, 0));
            using var log = Log.Capture();
            // A missing asset gives null and does not throw.
            Assert.Null(Assets.Load<Texture>("Pics/missing"));
        }
        finally
        {
            Folders.Assets = saved;
            dir.Delete(true);
        }
    }

    [Fact]
    public void A_picture_that_is_not_an_image_fails_with_its_name()
    {
        // Three bytes are too few for any image; the name passed in must appear in the message, so
        // that the broken picture can be found.
        var e = Assert.Throws<InvalidDataException>(() => Texture.FromImageBytes(new byte[] { 1, 2, 3 }, "broken"));
        Assert.Contains("broken", e.Message);
    }
}
