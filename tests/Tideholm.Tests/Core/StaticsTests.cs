/*
 * Dirties the process-wide state of the game and the engine, calls Statics.ResetGame or
 * Statics.ResetAll, and checks that the starting values are back. Other test classes here call
 * ResetAll between their tests, so state it left behind would leak from one test to another.
 */
using System.Numerics;
using System.Reflection;
using Tideholm.Engine;

namespace Tideholm.Tests.Core;

[Collection("global state")]
public sealed class StaticsTests : IDisposable
{
    public void Dispose() => Statics.ResetAll();

    /// <summary>
    /// Picks the writable public static fields of type bool or Vector2; constants and readonly
    /// fields cannot be set. Fields of other types are not covered, so PointerOverUi is checked by
    /// hand.
    /// </summary>
    static IEnumerable<FieldInfo> CtlState() =>
        typeof(Ctl).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => !f.IsInitOnly && !f.IsLiteral && (f.FieldType == typeof(bool) || f.FieldType == typeof(Vector2)));

    [Fact]
    public void Every_field_of_the_control_state_is_back_at_rest_after_the_reset()
    {
        // Every field, found by reflection, so a field added later and left out of the reset shows here.
        var fields = CtlState().ToList();
        // Guards against an empty list, with which the loops below would pass without checking
        // anything.
        Assert.Contains(fields, f => f.Name == "tPause");
        foreach (var f in fields) f.SetValue(null, f.FieldType == typeof(bool) ? true : new Vector2(1, 2));
        Ctl.PointerOverUi = () => true;
        Statics.ResetGame();
        // CreateInstance on a value type gives its default: false, or a zero vector.
        foreach (var f in fields) Assert.True(Equals(f.GetValue(null), Activator.CreateInstance(f.FieldType)), f.Name + " kept its value");
        Assert.False(Ctl.PointerOverUi());
    }

    [Fact]
    public void The_game_holders_and_the_engine_clock_return_to_their_start()
    {
        Save.D = new Save.Data { wood = 9, quality = 0 };
        Save.NoSave = true;
        Props.loader = _ => null;
        var s = new Scene();
        Props.Make("rock_a", null, Vector3.Zero, 0);
        UiKit.font = Font.Builtin;
        UiKit.Sp("nothing_here");
        new Sfx().Play("splash_in");
        Time.timeScale = 0;
        Time.time = 5;
        Time.frameCount = 7;
        Input.HoldKey(Key.W);
        Input.Sample(1 / 60f);
        Audio.Volume = 0.2f;
        Audio.Paused = true;

        Statics.ResetAll();

        Assert.Equal(0, Save.D.wood);
        Assert.Equal(-1, Save.D.quality);
        Assert.False(Save.NoSave);
        Assert.Empty(Props.cache);
        Assert.Empty(Props.Missing);
        Assert.Null(UiKit.font);
        Assert.Empty(UiKit.Missing);
        Assert.Empty(Sfx.played);
        Assert.Equal((1f, 0f, 0), (Time.timeScale, Time.time, Time.frameCount));
        // Key state is taken over at each sample, so a key still held after the reset would show
        // up here.
        Input.Sample(1 / 60f);
        Assert.False(Input.GetKey(Key.W));
        Assert.Equal((1f, false), (Audio.Volume, Audio.Paused));
        Assert.Null(G.I);
    }
}
