/*
 * Exercises the file system, object pool, data table, data node and sound services through their
 * public calls. Each test builds its own manager, so no state passes between them. Two nested
 * types supply what the services ask for: a row that parses tab-separated lines, and a player that
 * records volumes instead of making sound.
 */
using Framework.DataNode;
using Framework.DataTable;
using Framework.FileSystem;
using Framework.ObjectPool;
using Framework.Sound;
using Framework.Variables;

namespace Framework.Tests.Misc;

public sealed class SmallServiceTests
{
    [Theory]
    [InlineData("a.bin", true)]
    [InlineData("dir/sub/a.bin", true)]
    [InlineData("../a.bin", false)]
    [InlineData("dir/../../a.bin", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("dir\\a.bin", false)]
    [InlineData("C:a.bin", false)]
    [InlineData("dir//a.bin", false)]
    [InlineData("./a.bin", false)]
    [InlineData("", false)]
    public void File_names_cannot_leave_the_root(string name, bool safe)
    {
        // The name rule is checked directly and then through WriteFile, so the predicate and its
        // enforcement have to agree for each case.
        Assert.Equal(safe, FileSystemManager.IsSafeName(name));
        var folder = Directory.CreateTempSubdirectory("fw-fs-").FullName;
        try
        {
            var files = new FileSystemManager(folder);
            if (!safe)
            {
                Assert.Throws<ArgumentException>(() => files.WriteFile(name, [1]));
                return;
            }
            files.WriteFile(name, [1, 2, 3]);
            Assert.Equal(new byte[] { 1, 2, 3 }, files.ReadFile(name));
            Assert.Equal(new[] { name }, files.GetAllFileNames());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Object_pool_reuses_up_to_its_capacity_and_refuses_strangers()
    {
        var released = new List<object>();
        var pool = new ObjectPoolManager().CreateObjectPool("bullets", capacity: 1, () => new object(), released.Add);
        var a = pool.Spawn();
        var b = pool.Spawn();
        // Order matters: a takes the single free slot, so b finds the pool full and goes to the
        // release callback. That leaves FreeCount 1 and SpawnedCount 0.
        pool.Unspawn(a);
        pool.Unspawn(b);
        Assert.Equal((1, 0), (pool.FreeCount, pool.SpawnedCount));
        Assert.Equal(new[] { b }, released);
        Assert.Same(a, pool.Spawn());
        Assert.Throws<InvalidOperationException>(() => pool.Unspawn(new object()));
    }

    private sealed class ItemRow : IDataRow
    {
        public int Id { get; private set; }
        public string Name { get; private set; } = "";

        /// <summary>
        /// Both properties are set only after the field count and the id have passed, so a refused
        /// line leaves the row as it was.
        /// </summary>
        public bool ParseDataRow(string line)
        {
            var fields = line.Split('\t');
            if (fields.Length != 2 || !int.TryParse(fields[0], out var id)) return false;
            (Id, Name) = (id, fields[1]);
            return true;
        }
    }

    [Fact]
    public void Data_table_reads_rows_by_id_and_stops_at_a_repeated_id()
    {
        var table = new DataTableManager().CreateDataTable<ItemRow>();
        // The rows arrive as 2, 1 but are expected back in id order, shield before sword. The '#'
        // line is skipped and the CRLF leaves no '\r' on the name.
        Assert.True(table.ParseData("# id\tname\n2\tsword\r\n1\tshield\n"));
        Assert.Equal(new[] { "shield", "sword" }, table.GetAllRows().Select(r => r.Name));
        // A failed parse is not rolled back: row 3 is stored before the repeated id 2 stops the
        // reading, and the first row 2 keeps its name.
        Assert.False(table.ParseData("3\tbow\n2\tagain"));
        Assert.Equal(("bow", "sword"), (table.GetRow(3)!.Name, table.GetRow(2)!.Name));
    }

    [Fact]
    public void Data_nodes_are_reached_by_dotted_paths()
    {
        var nodes = new DataNodeManager();
        nodes.SetData("Player.Level", (VarInt32)7);
        Assert.Equal(7, (int)nodes.GetData<VarInt32>("Player.Level")!);
        // A slash separates path parts just as a dot does, while FullName is written with dots.
        Assert.Equal("Player.Level", nodes.GetNode("Player/Level")!.FullName);
        // Removing a node takes its children with it, so the path below it no longer resolves.
        Assert.True(nodes.RemoveNode("Player"));
        Assert.Null(nodes.GetNode("Player.Level"));
        Assert.Throws<ArgumentException>(() => nodes.GetNode("Player..Level"));
    }

    private sealed class RecordingPlayer : ISoundPlayer
    {
        public readonly Dictionary<int, float> Volumes = new();
        public bool IsAvailable => true;
        /// <summary>
        /// The index is worked out before the entry is added, so the first sound gets handle 1, the
        /// key the test below reads.
        /// </summary>
        public int Play(string assetName, float volume, bool loop) { Volumes[Volumes.Count + 1] = volume; return Volumes.Count; }
        public void SetVolume(int handle, float volume) => Volumes[handle] = volume;
        public void Stop(int handle) => Volumes.Remove(handle);
        public bool IsPlaying(int handle) => Volumes.ContainsKey(handle);
    }

    [Fact]
    public void Group_mute_and_volume_reach_playing_sounds_and_unknown_groups_play_nothing()
    {
        var sound = new SoundManager();
        var player = new RecordingPlayer();
        sound.SetPlayer(player);
        sound.AddSoundGroup("Music", volume: 0.5f);
        int id = sound.PlaySound("theme.ogg", "Music", volume: 0.8f, loop: true);

        // Group volume times sound volume: 0.5 x 0.8 = 0.4, compared to five decimals because of
        // float rounding.
        Assert.Equal(0.4f, player.Volumes[1], 5);
        sound.GetSoundGroup("Music")!.Mute = true;
        Assert.Equal(0f, player.Volumes[1]);
        sound.GetSoundGroup("Music")!.Mute = false;
        // A group volume of 2 counts as 1: the sound ends at 0.8, not 1.6.
        sound.GetSoundGroup("Music")!.Volume = 2f;
        Assert.Equal(0.8f, player.Volumes[1], 5);
        Assert.Equal(0, sound.PlaySound("x.ogg", "Voice"));
        Assert.False(sound.HasSoundGroup("Voice"));
        Assert.True(sound.StopSound(id));
        Assert.Empty(player.Volumes);
    }
}
