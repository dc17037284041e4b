/*
 * Checks the numbers that the display, the scene lighting and the quality setting derive from
 * their inputs. The objects are built directly, without a Runtime, so each test depends only on
 * the values it sets. The display test is a sequence: window reports, a chosen resolution and the
 * return to the window build on the state left by the step before.
 */
using Quarrivel.Engine;
using Quarrivel.Engine.Rendering;

namespace Quarrivel.Engine.Tests.Rendering;

public class DisplayAndLightingTests
{
    /// <summary>
    /// Density is pixels × 25.4 / millimetres: 1080 × 25.4 / 300 = 91.44. A zero in either input
    /// falls back to 96 instead of dividing by zero or giving 0.
    /// </summary>
    [Theory]
    [InlineData(1080, 300, 91.44f)]   // a 30 cm tall 1080-line monitor
    [InlineData(1080, 0, 96f)]        // no physical size reported
    [InlineData(0, 300, 96f)]
    public void Density_comes_from_the_physical_size_or_the_desktop_standard(int px, int mm, float dpi) =>
        Assert.Equal(dpi, Display.DpiFromPhysical(px, mm), 2);

    [Fact]
    public void A_rendering_resolution_is_kept_until_the_window_is_followed_again_and_scales_the_density()
    {
        var d = new Display();
        d.ReportWindow(1600, 900, 120, fullScreen: false);
        Assert.Equal((1600, 900), (d.Width, d.Height));
        d.SetResolution(800, 450, fullScreen: true);
        Assert.Equal((800, 450), (d.Width, d.Height));
        // Half the window's width is rendered, so each rendered pixel covers twice the length: 120
        // × 800 / 1600 = 60.
        Assert.Equal(60f, d.Dpi, 3);
        Assert.True(d.FullScreenRequest);
        d.ReportWindow(1920, 1080, 120, fullScreen: true);
        // A window report clears the pending full screen request but leaves the chosen resolution
        // alone.
        Assert.Null(d.FullScreenRequest);
        Assert.Equal((800, 450), (d.Width, d.Height));
        // Window positions are scaled to the rendering size: 960 × 800 / 1920 = 400 and 540 × 450
        // / 1080 = 225.
        Assert.Equal(new Vector2(400, 225), d.WindowToScreen(new Vector2(960, 540)));
        d.SetResolution(0, 10, false); // refused, kept
        Assert.Equal((800, 450), (d.Width, d.Height));
        d.FollowWindow();
        Assert.Equal((1920, 1080), (d.Width, d.Height));
        Assert.Equal(120f, d.Dpi);
    }

    /// <summary>
    /// The factor is the share of the object's own colour that remains: e^(-0.02 × 50) = e^-1 ≈
    /// 0.3679. A negative distance must give 1, as the bare formula would exceed it.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(0.02f, 50f, 0f, 0.367879f)]
    [InlineData(0.02f, -5f, 0f, 1f)]       // behind the camera: no fog
    public void Exponential_fog_keeps_e_to_the_minus_density_times_distance(float density, float distance, float _, float kept)
    {
        var l = new SceneLighting { Fog = true, FogDensity = density };
        Assert.Equal(kept, l.FogFactor(distance), 4);
        l.Fog = false;
        Assert.Equal(1f, l.FogFactor(distance));
    }

    [Fact]
    public void Ambient_light_blends_sky_equator_and_ground_by_the_normal()
    {
        var l = new SceneLighting { AmbientSkyColor = new Color(1, 0, 0), AmbientEquatorColor = new Color(0, 1, 0), AmbientGroundColor = new Color(0, 0, 1) };
        Assert.Equal(new Color(1, 0, 0), l.Ambient(Vector3.Up));
        Assert.Equal(new Color(0, 1, 0), l.Ambient(Vector3.Right));
        Assert.Equal(new Color(0, 0, 1), l.Ambient(new Vector3(0, -1, 0)));
        // The normal's y is used as it stands: 0.5 gives half sky and half equator. Normalising
        // this vector first would give pure sky.
        Assert.True(Color.Approximately(new Color(0.5f, 0.5f, 0), l.Ambient(new Vector3(0, 0.5f, 0))));
    }

    /// <summary>
    /// Values outside 0 to 5 move to the nearest end, so Level can index Names without a further
    /// check.
    /// </summary>
    [Theory]
    [InlineData(-3, 0)]
    [InlineData(4, 4)]
    [InlineData(9, 5)]
    public void Quality_levels_are_clamped_to_the_named_ones(int asked, int level)
    {
        var q = new Quality { Level = asked };
        Assert.Equal(level, q.Level);
        Assert.Equal(Quality.Names[level], q.Name);
    }
}
