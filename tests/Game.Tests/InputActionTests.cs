using Code.Input;
using Flailwork.Engine;

namespace Flailwork.Game.Tests;

/// <summary>The keyboard variants' default binding tables, action by action, against the game's documented keys.</summary>
public sealed class InputActionTests
{
    static KeyTable Table(string variant) => variant switch
    {
        "desktop" => KeyTable.Desktop,
        "left" => KeyTable.Left,
        "right" => KeyTable.Right,
        _ => KeyTable.TutorS,
    };

    [Theory]
    [InlineData("desktop", InputAction.Jump, "W Up")]
    [InlineData("desktop", InputAction.Kick, "S Down")]
    [InlineData("desktop", InputAction.Grab, "Space")]
    [InlineData("desktop", InputAction.Restart, "R")]
    [InlineData("desktop", InputAction.RotateClockwise, "D Right")]
    [InlineData("desktop", InputAction.RotateCounterClockwise, "A Left")]
    [InlineData("desktop", InputAction.Start, "W A S D Up Left Down Right Space")]
    [InlineData("desktop", InputAction.Pause, "Escape")]
    [InlineData("left", InputAction.Jump, "W")]
    [InlineData("left", InputAction.Kick, "S")]
    [InlineData("left", InputAction.Grab, "LeftShift")]
    [InlineData("left", InputAction.Restart, "")]
    [InlineData("left", InputAction.RotateClockwise, "D")]
    [InlineData("left", InputAction.RotateCounterClockwise, "A")]
    [InlineData("left", InputAction.Start, "W A S D LeftShift")]
    [InlineData("left", InputAction.Pause, "Escape")]
    // The right-hand fighter faces the other way: Left arrow turns its arms clockwise.
    [InlineData("right", InputAction.Jump, "Up")]
    [InlineData("right", InputAction.Kick, "Down")]
    [InlineData("right", InputAction.Grab, "RightShift")]
    [InlineData("right", InputAction.Restart, "")]
    [InlineData("right", InputAction.RotateClockwise, "Left")]
    [InlineData("right", InputAction.RotateCounterClockwise, "Right")]
    [InlineData("right", InputAction.Start, "Up Left Down Right RightShift")]
    [InlineData("right", InputAction.Pause, "Escape")]
    [InlineData("tutorS", InputAction.Jump, "W Up")]
    [InlineData("tutorS", InputAction.Kick, "S Down")]
    [InlineData("tutorS", InputAction.Grab, "Space")]
    [InlineData("tutorS", InputAction.Restart, "")]
    [InlineData("tutorS", InputAction.RotateClockwise, "D Right")]
    [InlineData("tutorS", InputAction.RotateCounterClockwise, "A Left")]
    [InlineData("tutorS", InputAction.Start, "S Down")]
    [InlineData("tutorS", InputAction.Pause, "Escape")]
    public void Each_variant_binds_each_action_to_its_documented_keys(string variant, InputAction action, string keys)
    {
        Assert.Equal(keys, string.Join(' ', Table(variant)[action]));
    }
}
