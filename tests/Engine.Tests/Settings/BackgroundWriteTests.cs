namespace Engine.Tests.Settings;

/// <summary>Settings written by the store's own thread: order, the newest value, failures, and waiting for the last write.</summary>
public sealed class BackgroundWriteTests : IDisposable
{
    static readonly TimeSpan Long = TimeSpan.FromSeconds(30);

    readonly string _dir = Path.Combine(Path.GetTempPath(), "settings-bg-tests-" + Guid.NewGuid().ToString("N"));
    readonly List<string> _warnings = new();

    string FilePath => Path.Combine(_dir, SettingsStore.FileName);
    SettingsStore Open() => new(_dir, _warnings.Add);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Holds the writer at the start of its first write until released; counts writes and overlaps.</summary>
    sealed class WriteGate
    {
        readonly ManualResetEventSlim _started = new(), _release = new();
        int _inside, _writes, _mostAtOnce;

        public int Writes => Volatile.Read(ref _writes);
        public int MostAtOnce => Volatile.Read(ref _mostAtOnce);

        public void BeforeWrite()
        {
            int inside = Interlocked.Increment(ref _inside);
            int most;
            while ((most = _mostAtOnce) < inside && Interlocked.CompareExchange(ref _mostAtOnce, inside, most) != most) { }
            if (Interlocked.Increment(ref _writes) == 1)
            {
                _started.Set();
                _release.Wait(Long);
            }
            Interlocked.Decrement(ref _inside);
        }

        public void WaitForFirstWrite() => Assert.True(_started.Wait(Long), "the writer never started");
        public void Release() => _release.Set();
    }

    [Fact]
    public void Changes_made_during_a_write_are_written_after_it_in_one_write_and_the_last_value_wins()
    {
        var s = Open();
        var gate = new WriteGate();
        s.WriteInBackground(gate.BeforeWrite);
        s.SetInt("level", 1);
        gate.WaitForFirstWrite();
        for (int i = 2; i <= 40; i++) s.SetInt("level", i);
        // The caller reads its own changes at once; the file is behind until the writer catches up.
        Assert.Equal(40, s.GetInt("level"));
        Assert.False(File.Exists(FilePath));
        gate.Release();
        s.Flush();
        Assert.Equal(40, Open().GetInt("level"));
        Assert.Equal(2, gate.Writes);
        Assert.Equal(1, gate.MostAtOnce);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void Stopping_waits_for_the_write_under_way_and_later_changes_are_written_at_once()
    {
        var s = Open();
        var gate = new WriteGate();
        s.WriteInBackground(gate.BeforeWrite);
        s.SetInt("level", 3);
        gate.WaitForFirstWrite();
        var stopping = new Thread(s.StopWritingInBackground);
        stopping.Start();
        // However slow the machine, the stop cannot finish while the write is held.
        Assert.False(stopping.Join(TimeSpan.FromMilliseconds(200)));
        gate.Release();
        Assert.True(stopping.Join(Long), "stopping never finished");
        Assert.Equal(3, Open().GetInt("level"));
        Assert.False(s.WritesInBackground);

        s.SetInt("level", 4);
        Assert.Equal(4, Open().GetInt("level"));
        Assert.Equal(1, gate.Writes);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_write_keeps_the_old_file_and_is_reported_the_same_way_in_either_mode(bool background)
    {
        var s = Open();
        s.SetInt("level", 4);
        if (background) s.WriteInBackground();
        // A folder where the temporary file goes makes the write itself fail, even for root.
        Directory.CreateDirectory(FilePath + ".tmp");
        File.WriteAllText(Path.Combine(FilePath + ".tmp", "x"), "");
        s.SetInt("level", 5);
        if (background)
        {
            // The warning reaches the callback on the caller's thread, not the writer's.
            Assert.Empty(_warnings);
            s.Flush();
        }
        Assert.Equal(4, Open().GetInt("level"));
        Assert.Equal(5, s.GetInt("level"));
        Assert.NotNull(s.WriteProblem);
        var failure = Assert.Single(_warnings, w => w.Contains("could not save"));
        Assert.Contains("the old file is kept", failure);

        Directory.Delete(FilePath + ".tmp", recursive: true);
        s.SetInt("level", 6);
        s.Flush();
        Assert.Null(s.WriteProblem);
        Assert.Equal(6, Open().GetInt("level"));
        s.StopWritingInBackground();
    }

    [Fact]
    public void A_change_handed_to_the_writer_allocates_nothing_on_the_callers_thread()
    {
        var s = Open();
        s.WriteInBackground();
        s.SetInt("level", 1);
        s.Flush();
        long least = long.MaxValue;
        string[] newKeys = { "volume", "shake" };
        for (int round = 0; round < 2; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 2; i < 50; i++) s.SetInt("level", i);
            // A first value of a new key too: the first win of a fresh save adds "level".
            s.SetInt(newKeys[round], 1);
            least = System.Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            s.Flush();
        }
        Assert.Equal(0, least);
        Assert.Equal(49, Open().GetInt("level"));
        s.StopWritingInBackground();
    }

    [Fact]
    public void An_in_memory_store_stays_in_memory()
    {
        var s = SettingsStore.InMemory(_warnings.Add);
        s.WriteInBackground();
        Assert.False(s.WritesInBackground);
        s.SetInt("level", 2);
        s.Flush();
        Assert.Equal(2, s.GetInt("level"));
        Assert.False(Directory.Exists(_dir));
    }
}
