/*
 * Replaces the game clock, once the date option parses, with one that starts at the given time and
 * keeps moving.
 */
using System.Diagnostics;
using System.Globalization;
using Switchyard.Engine;
using Switchyard.Progress;

namespace Switchyard.App;

/// <summary>The daily challenges' command-line option: start on another local date, to see later days of a streak.</summary>
public sealed class DailyModule : ILaunchModule
{
    public void Register()
    {
        Bootstrap.RegisterOption(new LaunchOption("date", "play as if the local time were this, e.g. 2026-05-06T10:00 (the clock then runs on)", "TIME")
        {
            OnParsed = o =>
            {
                var text = o.Get("date");
                // Text without an offset counts as local time, and a date alone means midnight.
                if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var start))
                {
                    Log.Warning($"--date: '{text}' is not a date and time; the system clock stays");
                    return;
                }
                // The clock lambda captures this stopwatch, so a start of 23:59 reads 00:00 the
                // next day one minute later.
                var since = Stopwatch.StartNew();
                GameClock.Use(() => start + since.Elapsed);
                Log.Info($"Daily: the clock starts at {start:yyyy-MM-dd HH:mm}");
            },
        });
    }
}
