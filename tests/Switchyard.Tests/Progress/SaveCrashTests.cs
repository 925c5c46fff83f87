/*
 * Checks that a profile on disk survives a process killed while saving, a second process on the
 * same folder and random damage, and measures how long a save takes. Child runs a separate program
 * on a folder and turns its output into a queue of lines. The kill tests read those lines, kill
 * the child, then open the same folder here and compare what was loaded with what was reported.
 * Only one process at a time may write to a folder, so each side must let go before the other
 * opens it for writing. Random tests print their seed, though the exact moment of a kill still
 * depends on timing.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Switchyard.Powerups;
using Switchyard.Progress;
using Switchyard.SaveCrashChild;
using Xunit.Abstractions;

namespace Switchyard.Tests.Progress;

public class SaveCrashTests
{
    private readonly ITestOutputHelper _out;

    public SaveCrashTests(ITestOutputHelper output) { _out = output; }

    /// <summary>A child process that loads the profile of a folder and saves in a loop (see Switchyard.SaveCrashChild).</summary>
    private sealed class Child : IDisposable
    {
        private readonly Process _proc;
        /// <summary>
        /// Filled by the process's output callbacks on other threads and emptied by the test
        /// thread, which can wait on it with a time limit.
        /// </summary>
        private readonly BlockingCollection<string> _lines = new();
        /// <summary>
        /// The lines already taken from the queue, oldest first. It is complete only after
        /// WaitForExit has emptied the queue, so checks on the whole output come after Kill or
        /// WaitForExit.
        /// </summary>
        public readonly List<string> All = new();

        private Child(Process proc) { _proc = proc; }

        public static Child Start(string dataDir, int? saves = null) => Start(saves != null
            ? new[] { dataDir, saves.Value.ToString(CultureInfo.InvariantCulture) } : new[] { dataDir });

        /// <summary>The real game played by the autopilot on <paramref name="dataDir"/> until it is killed.</summary>
        public static Child StartPlaying(string dataDir, int seed) => Start(new[] { "play", dataDir, seed.ToString(CultureInfo.InvariantCulture) });

        private static Child Start(string[] args)
        {
            // The dotnet command sets DOTNET_HOST_PATH to the host it runs under, so the child
            // uses the same one; otherwise dotnet is looked up on the path.
            var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // ArgumentList passes each item as one argument, so a folder name with spaces needs no
            // quoting.
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Switchyard.SaveCrashChild.dll"));
            foreach (var a in args) psi.ArgumentList.Add(a);
            var proc = new Process { StartInfo = psi };
            var child = new Child(proc);
            // The handlers are attached before the process starts, so no early line is missed. A
            // null Data marks the end of the stream and is not a line.
            proc.OutputDataReceived += (_, e) => { if (e.Data != null) child._lines.Add(e.Data); };
            // The prefix keeps error output apart from the child's own messages in the shared
            // queue, so the tests can reject it.
            proc.ErrorDataReceived += (_, e) => { if (e.Data != null) child._lines.Add("stderr " + e.Data); };
            proc.Start();
            // Reading can begin only once the process has started. Both streams are read, since a
            // child whose redirected pipe fills up would block.
            proc.BeginOutputReadLine();
            proc.BeginErrorReadLine();
            return child;
        }

        /// <summary>
        /// Fails the test when the child stays silent for the given time, instead of hanging the
        /// run, and shows the lines received so far.
        /// </summary>
        public string NextLine(double seconds = 20)
        {
            Assert.True(_lines.TryTake(out var line, TimeSpan.FromSeconds(seconds)), "child said nothing; so far: " + string.Join(" | ", All));
            All.Add(line!);
            return line!;
        }

        /// <summary>Kills the child and collects everything it printed before it died.</summary>
        public void Kill()
        {
            try { _proc.Kill(); } catch (InvalidOperationException) { /* already gone */ }
            WaitForExit();
        }

        public int WaitForExit()
        {
            // The overload without a time limit also waits for the redirected output to end, so
            // lines printed just before death are in the queue when the loop below empties it. An
            // overload with a limit does not promise that.
            _proc.WaitForExit();
            while (_lines.TryTake(out var l)) All.Add(l);
            return _proc.ExitCode;
        }

        public void Dispose()
        {
            // A test that fails midway still ends its child here, so none is left running with the
            // folder in its hold.
            if (!_proc.HasExited) Kill();
            _proc.Dispose();
        }
    }

    [Fact]
    public void A_profile_killed_while_saving_always_loads_as_the_old_or_the_new_state()
    {
        const int kills = 200;
        using var f = new ProfileFolder();
        int seed = Environment.TickCount;
        var rng = new Random(seed);
        var clock = Stopwatch.StartNew();
        // The coin count doubles as the number of the save, so expected is both the state on disk
        // and where the next child must start.
        int expected = 0, totalSaves = 0, landedOnInFlight = 0, killedBeforeFirstSave = 0;

        for (int k = 0; k < kills; k++)
        {
            int lastReported;
            using (var child = Child.Start(f.Dir))
            {
                var ready = child.NextLine();
                Assert.True(ready.StartsWith("ready ", StringComparison.Ordinal), ready);
                // A child that reports "ready 17" has loaded 17 coins, which must be what this
                // process loaded after the previous kill.
                Assert.Equal(expected, int.Parse(ready[6..], CultureInfo.InvariantCulture));

                // Mostly kill inside the steady run of saves (a save takes a millisecond or two), sometimes inside
                // the first one, which is slow while the code warms up.
                double waitMs;
                // Four rounds in five wait for one to three reported saves and then up to 3 ms
                // more. The rest wait up to 40 ms from the ready line.
                if (rng.Next(5) > 0)
                {
                    for (int seen = 1 + rng.Next(3); seen > 0;)
                        if (child.NextLine().StartsWith("saved ", StringComparison.Ordinal)) seen--;
                    waitMs = rng.NextDouble() * 3;
                }
                else waitMs = rng.NextDouble() * 40;
                // Spins instead of sleeping, because Thread.Sleep can overshoot a delay of a few
                // milliseconds by more than its length.
                var w = Stopwatch.StartNew();
                while (w.Elapsed.TotalMilliseconds < waitMs) Thread.SpinWait(50);
                child.Kill();

                // Kill has already collected the remaining output, so any line that is neither
                // ready nor saved, error output included, is caught here.
                var bad = child.All.Where(l => !l.StartsWith("ready ", StringComparison.Ordinal) && !l.StartsWith("saved ", StringComparison.Ordinal)).ToList();
                Assert.True(bad.Count == 0, $"kill {k} (seed {seed}): child said {string.Join(" | ", bad)}");
                var saved = child.All.Where(l => l.StartsWith("saved ", StringComparison.Ordinal)).Select(l => int.Parse(l[6..], CultureInfo.InvariantCulture)).ToList();
                // If no save was reported, the last known state is the one the child started from.
                lastReported = saved.Count > 0 ? saved.Max() : expected;
                totalSaves += saved.Count;
            }

            var p = f.Open();
            int n = p.amountOfCoins;
            string where = $"kill {k} (seed {seed}): last reported save {lastReported}, loaded {n}";
            // After a last report of 41, both 41 and 42 are right: the child may die once save 42
            // is complete but before it has reported it. A lower number would be a lost save, a
            // higher one a state never reached.
            Assert.True(n == lastReported || n == lastReported + 1, where);
            // Zero coins can only mean that nothing has been saved yet, and that must look like a
            // new player, not like a damaged profile.
            if (n == 0)
            {
                Assert.Equal(ProfileLoadOutcome.NewPlayer, p.LoadOutcome);
                killedBeforeFirstSave++;
            }
            else
            {
                // Never a new player once anything was saved, and never a damaged copy to step over.
                Assert.Equal(ProfileLoadOutcome.Loaded, p.LoadOutcome);
                // Matching coins alone could hide a mixture of two states, so the rest of the
                // profile is compared with what belongs to n.
                Assert.Null(CrashState.Mismatch(p, n));
            }
            Assert.Empty(f.DamagedFiles);
            // A kill must not even leave a logged complaint when the profile is next loaded.
            Assert.True(f.Logged.Count == 0, where + ": " + string.Join(" | ", f.Logged.Select(l => l.message)));
            if (n == lastReported + 1) landedOnInFlight++;
            // Frees the folder before the next child starts, which would otherwise find it in use
            // and stay read-only.
            f.Close(p);
            expected = n;
        }

        _out.WriteLine($"{kills} kills in {clock.Elapsed.TotalSeconds:F1} s (seed {seed}): {totalSaves} saves reported, final state {expected}, " +
                       $"{landedOnInFlight} kills found the save in flight already complete, {killedBeforeFirstSave} before the first save; " +
                       "every load was the old or the new state");
        // Guards against an empty success: if the children hardly got to save, the checks above
        // would prove little. More than 200 coins means over one save per kill on average.
        Assert.True(expected > kills, "the children hardly saved: " + expected);
    }

    [Fact]
    public void A_second_process_on_the_same_folder_stays_read_only()
    {
        using var f = new ProfileFolder();
        var owner = f.Open();
        owner.amountOfCoins = 11;
        Assert.True(owner.Save());

        using (var child = Child.Start(f.Dir))
        {
            // A child that finds the folder taken stops by itself with exit code 2, so this waits
            // for it and does not kill it.
            Assert.Equal(2, child.WaitForExit());
            Assert.Contains("readonly", child.All);
            Assert.Contains(child.All, l => l.Contains("Another copy of the game"));
        }
        // Reads the file directly, since the owner still has the folder open. Single also fails if
        // the coin entry is missing or written twice.
        Assert.Equal(11, TestPayload.ReadNewest(f).Entries.Where(e => e.key == "AmountOfCoins").Select(e => int.Parse(e.value)).Single());
        f.Close(owner);

        // The other way round: while a child owns the folder, this process may read but not write.
        using (var child = Child.Start(f.Dir))
        {
            Assert.Equal("ready 11", child.NextLine());
            // Waits for one more line after the ready line, so the child is known to be past
            // loading.
            child.NextLine();
            var reader = f.Open();
            Assert.True(reader.IsReadOnly);
            // The child may have saved more coins by now, so only a lower limit can be checked.
            Assert.True(reader.amountOfCoins >= 11);
            Assert.False(reader.Save());
            child.Kill();
            f.Close(reader);
        }
        // With the child killed and the reader closed, the folder must be writable again; a killed
        // owner may not leave it locked.
        Assert.False(f.Open().IsReadOnly);
    }

    /// <summary>
    /// Damage with these characters changes how a text splits into parts, not just a value in it.
    /// Helmet data, for one, is written with '=', '#' and ':'.
    /// </summary>
    private static readonly char[] Separators = { ',', ';', '-', '=', '#', ':', '\0' };

    /// <summary>
    /// Makes one to three random edits on a copy, so the caller can use the same source each round.
    /// An edit that empties the list ends the loop, and the result may then have no bytes.
    /// </summary>
    private static byte[] Mutate(byte[] source, Random rng)
    {
        var b = new List<byte>(source);
        int ops = 1 + rng.Next(3);
        for (int o = 0; o < ops && b.Count > 0; o++)
        {
            int at = rng.Next(b.Count);
            switch (rng.Next(8))
            {
                case 0: b[at] ^= (byte)(1 << rng.Next(8)); break;
                // The random byte can equal the old one, so a mutation may now and then leave the
                // data unchanged.
                case 1: b[at] = (byte)rng.Next(256); break;
                case 2:
                    // Overwrites four bytes only where they all fit. The values are the extremes
                    // and powers of two up to 2^30, which, read as a length or count, are far out
                    // of range or just wrong.
                    if (at + 4 <= b.Count)
                    {
                        var v = new[] { 0, -1, int.MaxValue, int.MinValue, rng.Next(), 1 << rng.Next(31) }[rng.Next(6)];
                        var four = new byte[4];
                        BinaryPrimitives.WriteInt32LittleEndian(four, v);
                        for (int i = 0; i < 4; i++) b[at + i] = four[i];
                    }
                    break;
                // Cuts off everything from this position, as a partly written file would be.
                case 3: b.RemoveRange(at, b.Count - at); break;
                case 4: b.InsertRange(at, Enumerable.Range(0, 1 + rng.Next(8)).Select(_ => (byte)rng.Next(256))); break;
                // The length is limited to what is left: with 10 bytes and position 8, at most 2
                // are removed.
                case 5: b.RemoveRange(at, Math.Min(b.Count - at, 1 + rng.Next(16))); break;
                // GetRange returns a new list, so inserting it into the list it came from is well
                // defined. The result is a stretch of 1 to 32 bytes that appears twice.
                case 6: b.InsertRange(at, b.GetRange(at, Math.Min(b.Count - at, 1 + rng.Next(32)))); break;
                case 7: b[at] = (byte)Separators[rng.Next(Separators.Length)]; break;
            }
        }
        return b.ToArray();
    }

    [Fact]
    public void Random_damage_to_a_valid_slot_never_throws_out_of_the_loader()
    {
        // Raw damage hits the whole slot file. Signed damage hits only the payload, which is then
        // wrapped as a slot again, so it gets further into the loader and is tried four times as
        // often.
        const int rawMutations = 600, signedMutations = 2400;
        using var f = new ProfileFolder();
        var p = f.Open();
        // Fills many sections of the profile, so that random edits have boards, outfits, tasks,
        // top runs and power-ups to hit.
        CrashState.Apply(p, 4242);
        p.UnlockHelmet(Helmets.HelmType.kitty);
        p.UnlockTheme(Characters.CharacterType.ruby, 2);
        p.SetLastSelectedTheme(Characters.CharacterType.ruby, 2);
        p.InitCurrentTaskSet(3, 3, true);
        p.HelmetUserData.SetThemeOwned(Helmets.HelmType.miami, HelmetThemes.ThemeIdentifier.miamiTheme2);
        p.TopRunData.pendingTopRun.Add(new TopRun { playerName = "Ann", rank = 1, highestScore = 10, coutryCode = "DE" });
        p.IncreasePowerupTier(PropType.supershoes);
        Assert.True(p.Save());
        f.Close(p);
        var good = File.ReadAllBytes(f.Slot(0));
        var goodPayload = ProfileFolder.PayloadOf(good);

        int seed = Environment.TickCount;
        var rng = new Random(seed);
        var outcomes = new Dictionary<string, int>();
        var failures = new List<string>();
        var clock = Stopwatch.StartNew();

        for (int i = 0; i < rawMutations + signedMutations; i++)
        {
            bool signed = i >= rawMutations;
            var bytes = signed ? ProfileFolder.SignedSlot(Mutate(goodPayload, rng)) : Mutate(good, rng);
            // Removes the other copies, or the loader could fall back on a good one and never
            // depend on the damaged slot. The lock file stays.
            foreach (var s in Directory.GetFiles(f.Dir, "playerdata.*")) if (!s.EndsWith(".lock", StringComparison.Ordinal)) File.Delete(s);
            // Emptied each round so that the count of damaged files below belongs to this round
            // alone.
            if (Directory.Exists(f.DamagedDir)) Directory.Delete(f.DamagedDir, true);
            File.WriteAllBytes(f.Slot(0), bytes);
            try
            {
                var q = f.Open();
                var key = (signed ? "re-signed " : "raw ") + q.LoadOutcome;
                outcomes[key] = outcomes.GetValueOrDefault(key) + 1;
                // A slot that cannot be used must be kept aside as exactly one file, not silently
                // thrown away.
                if (q.LoadOutcome == ProfileLoadOutcome.Unusable && f.DamagedFiles.Length != 1) failures.Add($"#{i}: not kept aside");
                // Every tenth round also checks that whatever was loaded can be saved again.
                if (i % 10 == 0 && !q.Save()) failures.Add($"#{i}: could not save after loading");
                f.Close(q);
            }
            catch (Exception e)
            {
                // Failures are collected so that one bad input does not stop the run; the final
                // check shows the first ten.
                failures.Add($"#{i} ({(signed ? "re-signed" : "raw")}): {e.GetType().Name}: {e.Message}");
            }
        }

        _out.WriteLine($"{rawMutations} raw and {signedMutations} re-signed mutations in {clock.Elapsed.TotalSeconds:F1} s (seed {seed}): "
                       + string.Join(", ", outcomes.OrderBy(o => o.Key).Select(o => $"{o.Key} {o.Value}")));
        Assert.True(failures.Count == 0, $"seed {seed}: " + string.Join("\n", failures.Take(10)));
    }

    [Fact]
    public void Time_a_save_takes()
    {
        using var f = new ProfileFolder();
        var p = f.Open();
        CrashState.Apply(p, 777);
        // The first saves include the cost of compiling the code, so ten are made before timing
        // starts. No time limit is checked; the figures are only printed.
        for (int i = 0; i < 10; i++) Assert.True(p.Save()); // warm up

        const int saves = 200;
        var times = new double[saves];
        var build = Stopwatch.StartNew();
        for (int i = 0; i < saves; i++) p.BuildPayload();
        // Total milliseconds times 1000, divided by the 200 builds, gives microseconds for each.
        double buildUs = build.Elapsed.TotalMilliseconds * 1000 / saves;
        for (int i = 0; i < saves; i++)
        {
            // Changes the profile before the stopwatch starts, so each timed save has something
            // new to write.
            p.amountOfCoins++;
            var sw = Stopwatch.StartNew();
            Assert.True(p.Save());
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        // Sorting lets the percentiles be read by index: with 200 times, the median is entry 100
        // and the 99th percentile entry 198.
        Array.Sort(times);
        _out.WriteLine($"save of a {p.BuildPayload().length}-byte payload, two flushed copies, over {saves} saves: " +
                       $"median {times[saves / 2]:F2} ms, mean {times.Average():F2} ms, 99th percentile {times[saves * 99 / 100]:F2} ms; " +
                       $"building the payload alone {buildUs:F0} us");
    }

    /// <summary>
    /// Kills of a game in play, at random moments: every load is a state the game really had, and it is never older
    /// than the next-to-last autosave the game began (one write at a time, so that one had finished). The count is
    /// small here to keep the suite quick; SWITCHYARD_KILL_TRIAL=N runs a longer trial and its figure of play lost.
    /// </summary>
    [Fact]
    public void A_game_killed_while_playing_loses_at_most_the_last_autosave_interval()
    {
        // Anything but a positive whole number in the variable gives the default of 12 kills.
        int kills = int.TryParse(Environment.GetEnvironmentVariable("SWITCHYARD_KILL_TRIAL"), out var k0) && k0 > 0 ? k0 : 12;
        using var f = new ProfileFolder();
        int seed = Environment.TickCount;
        var rng = new Random(seed);
        var clock = Stopwatch.StartNew();
        int state = 0;
        double worstLost = 0, totalPlayed = 0;
        int worstCoins = 0;

        for (int k = 0; k < kills; k++)
        {
            var printed = new List<(int coins, double t)>();
            var snapshots = new List<int>();
            using (var child = Child.StartPlaying(f.Dir, rng.Next(1, 1000)))
            {
                var ready = child.NextLine(180);
                Assert.True(ready.StartsWith("ready ", StringComparison.Ordinal), ready + " | " + string.Join(" | ", child.All));
                Assert.Equal(state, int.Parse(ready[6..], CultureInfo.InvariantCulture));
                // The kill comes 0.3 to 3 seconds after the ready line.
                Thread.Sleep(300 + rng.Next(2700));
                child.Kill();
                foreach (var l in child.All)
                {
                    // A "snapshot" line gives the coins an autosave began with. A "coins" line
                    // gives the coins and the time played, in that order.
                    if (l.StartsWith("snapshot ", StringComparison.Ordinal)) snapshots.Add(int.Parse(l[9..], CultureInfo.InvariantCulture));
                    if (!l.StartsWith("coins ", StringComparison.Ordinal)) continue;
                    var parts = l.Split(' ');
                    printed.Add((int.Parse(parts[1], CultureInfo.InvariantCulture), double.Parse(parts[2], CultureInfo.InvariantCulture)));
                }
                var bad = child.All.Where(l => l.StartsWith("log ", StringComparison.Ordinal) || l.StartsWith("stderr ", StringComparison.Ordinal)).ToList();
                Assert.True(bad.Count == 0, $"kill {k} (seed {seed}): " + string.Join(" | ", bad));
            }

            var p = f.Open();
            int onDisk = p.amountOfCoins;
            f.Close(p);
            Assert.Empty(f.DamagedFiles);
            // If the game printed no state before it died, the disk must still hold the state it
            // started from.
            if (printed.Count == 0) { Assert.Equal(state, onDisk); continue; }
            // The state on disk is one the game had: the start, or a printed one.
            int at = onDisk == state ? -1 : printed.FindIndex(e => e.coins == onDisk);
            Assert.True(onDisk == state || at >= 0, $"kill {k} (seed {seed}): {onDisk} on disk was never the game's state");
            // With snapshots of 10, 14 and 19 coins, the disk must hold at least 14; the save of
            // 19 may have been cut short.
            if (snapshots.Count >= 2)
                Assert.True(onDisk >= snapshots[^2], $"kill {k} (seed {seed}): {onDisk} on disk, older than the finished autosave of {snapshots[^2]}");
            var last = printed[^1];
            // If the disk still holds the starting state, the whole round counts as lost.
            // Otherwise a last line at 2.5 s and a match at 1.0 s give 1.5 s lost. The match is
            // the first line with that coin count, so the loss is never understated.
            double savedAt = at >= 0 ? printed[at].t : 0;
            worstLost = Math.Max(worstLost, last.t - savedAt);
            worstCoins = Math.Max(worstCoins, last.coins - onDisk);
            totalPlayed += last.t;
            state = onDisk;
        }

        _out.WriteLine($"{kills} kills of a game in play in {clock.Elapsed.TotalSeconds:F0} s (seed {seed}), {totalPlayed:F0} s played: " +
                       $"at most {worstLost:F1} s of play lost ({worstCoins} coins; autosave every {ProfileAutosaveInterval:F0} s in a run); " +
                       "every load was a state the game had");
    }

    /// <summary>
    /// Taken from a new ProfileAutosave, so the printed interval follows that class's default. It
    /// appears only in the report and decides no check.
    /// </summary>
    private static readonly float ProfileAutosaveInterval = new Switchyard.App.ProfileAutosave().interval;
}
