namespace ZoHost.Player.Tests;

/// <summary>The <see cref="WaveScene"/>'s gauge as the renderers draw it, frame by frame.</summary>
public sealed class WaveRenderingTests
{
    private static readonly int[] Columns = [0, 8, 16, 24, 40, 56, 63];

    /// <summary>Per probed column, the red pixels from the bottom of the picture, all blue above them.</summary>
    private static int[] Filled(Picture p)
    {
        var filled = new int[Columns.Length];
        for (int c = 0; c < Columns.Length; c++)
        {
            int x = Columns[c], y = 0;
            while (y < p.Height && p.At(x, y) is { r: 255, g: 0, b: 0 }) y++;
            filled[c] = y;
            for (; y < p.Height; y++) Assert.True(p.At(x, y) is { r: 0, g: 0, b: 255 }, $"({x}, {y}) is {p.At(x, y)} above the line");
        }
        return filled;
    }

    [Fact]
    public void The_picture_shows_the_moving_water_line_of_each_frame()
    {
        using var scene = new WaveScene();
        int[] Expected() => Columns.Select(scene.Level).ToArray();
        var first = HeadlessRenderer.Render(scene.list, WaveScene.Size, WaveScene.Size);
        Assert.Equal(new[] { 32, 48, 16 }, new[] { 0, 16, 48 }.Select(scene.Level));
        Assert.Equal(Expected(), Filled(first));

        scene.world.Tick(0.5f);
        var moved = HeadlessRenderer.Render(scene.list, WaveScene.Size, WaveScene.Size);
        Assert.Equal(Expected(), Filled(moved));
        Assert.NotEqual(Filled(first), Filled(moved));
    }

    [XvfbFact]
    public void The_window_uploads_the_same_texture_again_only_for_frames_that_move_the_line()
    {
        using var temp = new TempFolder();
        using var display = new Xvfb();
        var r = PlayerProcess.RunWindowProgram(["wave", temp.Path], Xvfb.EnvironmentFor(display));
        Assert.True(r.ExitCode == 0, r.ToString());

        // Beside the renderer's own white texture, the gauge's copy goes up once, again after the line
        // moved, not for a frame where it stood still; the cache never holds another texture.
        Assert.Equal("2 3 3 / 2 2 2", File.ReadAllText(temp.Combine("uploads.txt")));
        using var scene = new WaveScene();
        scene.world.Tick(0.5f);
        int[] expected = Columns.Select(scene.Level).ToArray();
        Assert.Equal(expected, Filled(PngFile.Read(temp.Combine("moved.png"))));
        Assert.Equal(expected, Filled(PngFile.Read(temp.Combine("still.png"))));
    }
}
