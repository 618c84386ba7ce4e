/*
 * Feeds input snapshots to a World and checks what the static Input queries answer between them.
 * One Feed call stands for one frame, and the down and up answers depend on the frame fed before,
 * so the order of the Frame calls is part of each test. The world is created per test and disposed
 * with it.
 */
using System.Numerics;

namespace ZoHost.Engine.Tests.Core;

public sealed class InputTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Leaves out the wheel and text arguments, which is how the wheel test gets a following frame
    /// that carries neither.
    /// </summary>
    private void Frame(int buttons, params string[] keys) => _world.Input.Feed(new Vector2(10, 20), buttons, keys);

    [Fact]
    public void Down_and_up_hold_for_the_one_frame_the_state_changes()
    {
        Frame(0);
        Assert.False(Input.anyKey);

        Frame(1, "Space");
        Assert.True(Input.GetMouseButton(0) && Input.GetMouseButtonDown(0));
        Assert.True(Input.GetKey("space") && Input.GetKeyDown("SPACE"));
        Assert.False(Input.GetMouseButton(1));

        Frame(1, "space");
        Assert.True(Input.GetMouseButton(0));
        Assert.False(Input.GetMouseButtonDown(0) || Input.GetKeyDown("space"));

        Frame(0);
        Assert.True(Input.GetMouseButtonUp(0) && Input.GetKeyUp("space"));
        Assert.False(Input.GetMouseButton(0) || Input.GetKey("space"));
        Assert.Equal(new Vector3(10, 20, 0), Input.mousePosition);
    }

    [Fact]
    public void Wheel_and_text_belong_to_the_one_frame_they_were_fed_with()
    {
        _world.Input.Feed(new Vector2(10, 20), 0, [], new Vector2(0, -2), "h\u00e9");
        Assert.Equal(new Vector2(0, -2), Input.mouseScrollDelta);
        Assert.Equal("h\u00e9", Input.inputString);

        Frame(0);
        Assert.Equal(Vector2.Zero, Input.mouseScrollDelta);
        Assert.Equal("", Input.inputString);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(31)]
    [InlineData(99)]
    public void Buttons_out_of_range_are_never_pressed(int button)
    {
        // Feeding -1 sets all 32 bits. C# masks shift counts, so 1 << 99 tests bit 3; without a
        // range check these buttons would read as pressed.
        Frame(-1);
        Assert.False(Input.GetMouseButton(button));
    }
}
