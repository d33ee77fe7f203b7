/*
 * Times sound synthesis and playback bookkeeping, writing each figure as a "name: value" line. Run
 * first renders three music styles, then every non-music effect through MakeEffect, with Median
 * smoothing the repeated runs. It then builds a headless world whose audio backend is a recording
 * one, so the playback figures include no sound device. The frame figure depends on the calls
 * before it, which leave the sixteen channels in use.
 */
using System.Diagnostics;
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Bench;

/// Rendering the synthesized clips, and the cost of playing effects through the sound manager.
public static class SoundBench
{
    public static void Run(TextWriter output)
    {
        foreach (var style in new[] { MusicStyles.Meadow, MusicStyles.Evening, MusicStyles.Dawn })
        {
            var cold = Stopwatch.StartNew();
            SynthMusic.Render(style);
            double coldMs = cold.Elapsed.TotalMilliseconds;
            // Runs after the cold render, so compilation and other first-call costs stay out of
            // the median.
            double warmMs = Median(3, () => SynthMusic.Render(style));
            float seconds = SynthMusic.LengthSeconds(style);
            output.WriteLine($"{style.name}-seconds: {seconds:F1}");
            output.WriteLine($"{style.name}-first-render-ms: {coldMs:F0}");
            output.WriteLine($"{style.name}-render-ms: {warmMs:F0}");
            // Clip length over render time, both in milliseconds: 60 s rendered in 200 ms gives
            // 300.
            output.WriteLine($"{style.name}-times-real-time: {seconds * 1000 / warmMs:F0}");
        }

        var effects = SoundLibrary.Names.Except(SoundLibrary.MusicNames).ToList();
        double effectsMs = Median(5, () =>
        {
            foreach (var name in effects) MakeEffect(name);
        });
        output.WriteLine($"effects: {effects.Count}");
        output.WriteLine($"all-effects-render-ms: {effectsMs:F1}");

        using var host = new HeadlessHost(rethrow: true);
        AudioSystem.Of(host.World).Backend = new RecordingAudioBackend();
        var audio = host.Add<TheAudio>("Audio");
        // One frame before timing, so the new component's start-up is not charged to the calls.
        host.Step();
        var clip = SoundLibrary.Get("chop")!;
        const int Calls = 20_000;
        var sw = Stopwatch.StartNew();
        // The names cycle through harvest0 to harvest15, so each channel is asked to play 1,250
        // times; building the name string is timed too.
        for (int i = 0; i < Calls; i++) audio.PlaySFX3D("harvest" + (i % 16), clip, new Vector3(i % 50, 0, 0), 0.5f, 10, 40, priority: true);
        output.WriteLine($"play-sfx3d-us: {sw.Elapsed.TotalMilliseconds * 1000 / Calls:F2}");
        sw.Restart();
        host.Step(600);
        output.WriteLine($"frame-with-16-channels-us: {sw.Elapsed.TotalMilliseconds * 1000 / 600:F1}");
    }

    // Renders the effect afresh: the library itself keeps clips once made.
    private static void MakeEffect(string name)
    {
        // A name without its own arm is rendered as a footstep, so a new effect needs an arm here
        // to be measured as itself.
        _ = name switch
        {
            "ui_click" => SynthEffects.UiClick(1),
            "ui_select" => SynthEffects.UiSelect(1),
            "ui_order" => SynthEffects.UiOrder(1),
            "shop_coin" => SynthEffects.ShopCoin(1),
            "chop" => SynthEffects.Chop(1),
            "mine" => SynthEffects.Mine(1),
            "hammer" => SynthEffects.Hammer(1),
            "build_place" => SynthEffects.Place(1),
            "build_complete" => SynthEffects.BuildComplete(1),
            "hit" => SynthEffects.Hit(1),
            "death" => SynthEffects.Death(1),
            _ => SynthEffects.Footstep(1),
        };
    }

    private static double Median(int runs, Action action)
    {
        var times = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var sw = Stopwatch.StartNew();
            action();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        // The middle of the sorted times: index 1 of 3, 2 of 5. An even count takes the upper
        // middle, and zero runs would throw.
        return times[times.Count / 2];
    }
}
