/*
 * The tests follow sound effects from the samples themselves to what is heard in play. HeardSounds
 * takes the place of the audio output and records the name and time of each effect that gets
 * through, so muted or thinned sounds are simply missing from its lists. It hears only what starts
 * after On is called, so the tests attach it before the action they check. The cases cover the
 * stored switch, the report, a whole level played to the win and the spacing that thins out
 * bursts.
 */
using System.Numerics;
using System.Text.Json;
using Fletch.Engine.Audio;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;
using Fletch.Game.Core;
using Fletch.Game.Economy;
using Fletch.Game.Enemies;
using Fletch.Game.Sound;
using Fletch.Game.Tests.Enemies;
using Fletch.Game.UI;

namespace Fletch.Game.Tests.Core;

/// <summary>Hears which effects start, by name, in place of a device.</summary>
internal sealed class HeardSounds(Scene scene) : IAudioOutput
{
    public List<string> Played { get; } = new();
    /// <summary>When each was started, in unscaled seconds.</summary>
    public List<double> Times { get; } = new();
    /// <summary>
    /// With no device reported, the report's audio section must say false, yet starts are still
    /// counted.
    /// </summary>
    public bool HasDevice => false;
    public void Load(SoundEffect effect) { }

    public void Play(SoundEffect effect)
    {
        Played.Add(effect.Name);
        // Times grows together with Played, so the same index in both lists describes one start.
        // Unscaled time keeps the spacing true even if the game's time scale changes.
        Times.Add(scene.Clock.UnscaledTime);
    }

    public void Dispose() { }

    public int Count(string name) => Played.Count(p => p == name);

    /// <summary>
    /// The index is paired with the name before filtering, because after filtering it would no
    /// longer point at the right time.
    /// </summary>
    public IEnumerable<double> TimesOf(string name) => Played.Select((p, i) => (p, i)).Where(x => x.p == name).Select(x => Times[x.i]);

    public static HeardSounds On(Scene scene)
    {
        var heard = new HeardSounds(scene);
        scene.GetSystem<AudioSystem>().UseOutput(heard);
        return heard;
    }
}

public class GameSoundEffectTests
{
    /// <summary>
    /// The cases come from the enum itself, so a newly added sound is tested without a change here.
    /// </summary>
    public static TheoryData<GameSound> EverySound() => new(Enum.GetValues<GameSound>());

    [Theory]
    [MemberData(nameof(EverySound))]
    public void EachEffect_IsHeard_NeverClips_AndIsOverInUnderASecond(GameSound sound)
    {
        SoundEffect effect = GameSounds.Effects[sound];
        ReadOnlySpan<float> s = effect.Samples;

        // The upper bounds keep an effect short and leave headroom; the lower bounds catch one
        // that is empty or too quiet to notice.
        Assert.InRange(effect.DurationSeconds, 0.03, 0.999);
        Assert.True(effect.Rms > 0.02f, $"{effect} is all but silent: rms {effect.Rms}");
        Assert.InRange(effect.Peak, 0.2f, 0.8f); // headroom, so effects that overlap still do not clip
        // It starts and ends at rest, so it does not click.
        Assert.True(MathF.Abs(s[0]) < 1e-3f && MathF.Abs(s[^1]) < 1e-3f, $"{effect} starts at {s[0]} and ends at {s[^1]}");
    }

    [Fact]
    public void TheEffects_AreMadeOnce_AndTheSameForEveryGame()
    {
        Assert.Same(GameSounds.Effects, GameSounds.Effects);
        // Two separate synths are given the same recipe. The names differ, but the samples must be
        // equal, which fails if the noise draws on shared or unseeded random state.
        var a = new SoundSynth(0.1).Noise(0, 0.1, 1f).Build("a", 0.5f);
        var b = new SoundSynth(0.1).Noise(0, 0.1, 1f).Build("b", 0.5f);
        Assert.True(a.Samples.SequenceEqual(b.Samples), "the noise repeats from its seed");
    }
}

public sealed class SoundPlayerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("fletch-sound-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Only 1 or an absent value leaves sound on; 5 and -1 mute just as 0 does. The mark on the
    /// button and the player must agree on this reading.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(1, false)]
    [InlineData(0, true)]
    [InlineData(5, true)]
    [InlineData(-1, true)]
    public void TheStoredSound_MutesEveryEffect_UnlessItIs1OrAbsent_ExactlyWhenTheMarkShows(int? stored, bool muted)
    {
        using RealGame g = RealGame.Start();
        // The value is set before the settings panel is first opened, since the switch reads it
        // when it appears.
        if (stored is { } v) g.Scene.Settings.SetInt(SettingKeys.Sound, v);
        HeardSounds heard = HeardSounds.On(g.Scene);
        g.Click("SettingBtn");
        g.Frames(30);
        // The switch's first frame reads the stored value now, as at a start with it stored.
        SoundButton sw = g.Scene.FindObjectOfType<SoundButton>()!;

        Sounds.Play(GameSound.Win);

        Assert.Equal(muted, sw.noSound!.ActiveSelf);
        Assert.Equal(muted, g.Scene.GetSystem<SoundPlayer>().Muted);
        Assert.Equal(muted ? 0 : 2, heard.Played.Count); // the settings button's click and the win
        // The audio system's own count must match what the output heard, so a muted effect is not
        // counted as played.
        Assert.Equal(heard.Played.Count, g.Scene.GetSystem<AudioSystem>().Played);
    }

    [Fact]
    public void TheSwitch_MutesAtOnce_AndItsClickThatTurnsSoundOnIsHeard()
    {
        using RealGame g = RealGame.Start();
        HeardSounds heard = HeardSounds.On(g.Scene);
        g.Click("SettingBtn");
        g.Frames(30);
        // The switch is flipped before its click is played. That is why turning sound off is
        // silent and turning it on is heard.
        g.Click("SoundBtn");      // off: its own click is already muted
        Sounds.Play(GameSound.Kill);
        Assert.Equal(["button"], heard.Played);

        g.Click("SoundBtn");      // on again
        Sounds.Play(GameSound.Kill);
        Assert.Equal(["button", "button", "kill"], heard.Played);
    }

    [Fact]
    public void TheReportsAudioSection_GivesTheDeviceTheSwitchAndTheStarts()
    {
        using RealGame g = RealGame.Start();
        // Two plays in the same frame both count, as button sounds are not thinned. The third
        // comes after the mute and is left out, which gives 2.
        Sounds.Play(GameSound.Button);
        Sounds.Play(GameSound.Button);
        g.Scene.Settings.SetInt(SettingKeys.Sound, 0);
        Sounds.Play(GameSound.Button);

        using var doc = JsonDocument.Parse(Section(g.Scene));
        Assert.False(doc.RootElement.GetProperty("device").GetBoolean());
        Assert.True(doc.RootElement.GetProperty("muted").GetBoolean());
        Assert.Equal(2, doc.RootElement.GetProperty("played").GetInt32());
    }

    [Fact]
    public void ASceneWithoutAPlayer_PlaysNothing_AndSaysNothing()
    {
        // A bare scene has no SoundPlayer, so a play request must pass without an effect, an
        // exception or a log entry.
        using var scene = new Scene().MakeActive();
        Sounds.Play(GameSound.Hit);
        Assert.Equal(0, scene.GetSystem<AudioSystem>().Played);
        Assert.Equal(0, scene.Log.ErrorCount);
    }

    [Fact]
    public void AWholeLevel_IsHeard_FromTheStrokeThroughTheHitsAndTheChestToTheWin()
    {
        // The level is as small as a full run allows: one runner that dies from one hit, and a
        // chest that takes two.
        File.WriteAllText(Path.Combine(_dir, "Level1.json"), """
            {"ground": {"size": [8, 30], "color": "#9BC46A"}, "deadAreaY": -2, "stands": [[0, 0, 0]],
             "enemies": [{"type": "Normal", "health": 1, "stage": 1, "position": [0, 0, 4]}],
             "chest": {"position": [0, 0, 10], "yaw": 180, "health": 2}}
            """);
        RealGame g = RealGame.Play(1, _dir);
        HeardSounds heard = HeardSounds.On(g.Scene);
        g.Tap(RealGame.Field);
        EnemyController runner = g.Enemies[0];

        // Three arrows laid on the runner's body two frames apart, then the release.
        Camera camera = Camera.Main!;
        Vector3 hips = camera.WorldToScreenPoint(runner.hips!.Transform.Position);
        // The aim point lies 40 percent of the way from hips to head on the screen, which is on
        // the body whatever the camera's distance.
        Vector3 body = Vector3.Lerp(hips, camera.WorldToScreenPoint(runner.head!.Position), 0.4f);
        foreach (float dx in new[] { -60f, 0f, 60f })
        {
            // The pointer is given twice at each place to set the arrows two frames apart, the gap
            // at which no stroke sound is dropped.
            g.Pointer(true, new Vector2(body.X + dx, body.Y));
            g.Pointer(true, new Vector2(body.X + dx, body.Y));
        }
        g.Pointer(false, new Vector2(body.X + 60f, body.Y));
        Assert.Equal(3, heard.Count("stroke"));
        Assert.True(g.RunUntil(() => !runner.isLiving, 3f), "the volley kills the runner");
        Assert.Equal(1, heard.Count("release"));
        // Only a lower bound holds here: arrows that strike in the same frame share one sound, and
        // a head hit is named differently.
        Assert.True(heard.Count("hit") + heard.Count("headshot") >= 1, string.Join(", ", heard.Played));
        Assert.Equal(1, heard.Count("kill"));

        // At the chest: two hits break it; it opens, pays and the win shows.
        ChestController chest = g.Hand.chest!.GameObject.GetComponentInChildren<ChestController>(includeInactive: true)!;
        // The chest's collider is switched on only once the chest is shown, so probes placed
        // earlier would not hit it.
        Assert.True(g.RunUntil(() => chest.GetComponent<Engine.Physics.BoxCollider>()!.Enabled, 10f), "the hand walks up and shows the chest");
        for (int i = 0; i < 2; i++)
        {
            GameObject probe = g.Scene.CreateObject("Probe");
            // The tag makes the chest take this box for an arrow. It is kinematic so that it stays
            // where it is put.
            probe.Tag = GameTags.Arrow;
            probe.Transform.Position = chest.Transform.Position;
            probe.AddComponent<Engine.Physics.BoxCollider>().Size = new Vector3(0.05f, 0.05f, 0.3f);
            probe.AddComponent<Engine.Physics.Rigidbody>().IsKinematic = true;
            // The contact needs a few frames to be noticed. The probe is then removed and one more
            // frame run, so that the next probe counts as a separate hit.
            g.Frames(3);
            g.Scene.Destroy(probe);
            g.Frame();
        }
        Assert.Equal(2, heard.Count("chesthit"));
        Assert.True(g.RunUntil(() => g.Hud.winPanel!.ActiveSelf, 7f));
        g.Seconds(0.2f);
        Assert.Equal(1, heard.Count("chestopen"));
        // The payout's 20 coins land in a shower, thinned to one ting every 40 ms at most.
        double[] coins = heard.TimesOf("coin").ToArray();
        Assert.InRange(coins.Length, 8, 20);
        // Each coin sound is compared with the one before it. The small tolerance covers rounding
        // in the summed frame times.
        Assert.All(coins.Zip(coins.Skip(1)), pair => Assert.True(pair.Second - pair.First >= SoundPlayer.MinimumSpacing(GameSound.CoinLand) - 1e-9));
        Assert.Equal(1, heard.Count("win"));
        Assert.Equal(0, heard.Count("fail"));
        Assert.True(g.Lines.Errors.Count == 0, string.Join("\n", g.Lines.Errors));
    }

    /// <summary>
    /// Three plays are made at each gap. With hits 3 frames apart they come at 0, 50 and 100 ms:
    /// the second is too close to the first and is dropped, while the third is measured from the
    /// last one heard and passes, giving 2.
    /// </summary>
    [Theory]
    [InlineData(GameSound.Hit, 0, 1)]       // a volley striking home in one frame: one thunk
    [InlineData(GameSound.Hit, 3, 2)]       // 50 ms apart: every other one
    [InlineData(GameSound.Hit, 4, 3)]       // 67 ms apart: each heard
    [InlineData(GameSound.Stroke, 1, 2)]    // arrows laid a frame apart: every other one
    [InlineData(GameSound.Stroke, 2, 3)]
    [InlineData(GameSound.Button, 0, 3)]    // what comes one at a time is never thinned
    public void Bursts_AreThinnedToTheirSpacing(GameSound sound, int framesApart, int expected)
    {
        using RealGame g = RealGame.Start();
        HeardSounds heard = HeardSounds.On(g.Scene);
        for (int i = 0; i < 3; i++)
        {
            Sounds.Play(sound);
            // A gap of 0 runs no frame, so all three plays fall on the same instant.
            g.Frames(framesApart);
        }
        Assert.Equal(expected, heard.Played.Count);
        Assert.Equal(expected, g.Scene.GetSystem<AudioSystem>().Played);
    }

    [Fact]
    public void TheFailPanel_IsHeard()
    {
        using RealGame g = RealGame.Start();
        HeardSounds heard = HeardSounds.On(g.Scene);
        g.Hud.Failed();
        Assert.Equal(["fail"], heard.Played);
    }

    private static string Section(Scene scene)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        // The writer is disposed before the buffer is read, because until then part of the JSON
        // may still be unflushed.
        using (var w = new Utf8JsonWriter(buffer)) scene.GetSystem<SoundPlayer>().WriteReport(w);
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
