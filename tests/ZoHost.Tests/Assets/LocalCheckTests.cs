/*
 * Exercises the asset manager's checkLocalPath, which unpacks the packaged folder into the
 * persistent one and then requests the bundle manifest, along with a few file helpers of the same
 * manager. The check tests first fill the folders of an AssetWorld, then step the check to its end
 * and compare the files on disk, the log and the counters total, current and fileCopyOk. The check
 * can end before the manifest has loaded, so tests that need it keep ticking until init is set. A
 * newer packaged version unpacks the whole list; with equal versions a further check repairs
 * single files that are damaged or missing.
 */
using ZoHost.Engine;
using ZoHost.Engine.Tests.Storage;
using ZoHost.Tests.Assets;

namespace ZoHost.Tests.Boot;

public sealed class LocalCheckTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, theory rows included, so no
    /// case sees the world of another. Only tests that call Check twice carry state from one check
    /// to the next.
    /// </summary>
    private readonly AssetWorld _w = new();

    public void Dispose() => _w.Dispose();

    private string PersistentFile(string relative) => Path.Combine(_w.Persistent, relative);

    /// <summary>A packaged folder of version <paramref name="version"/> with two bundles (one in a subfolder) and the manifest.</summary>
    private void Package(string version)
    {
        _w.WritePackaged("version.txt", version);
        _w.WriteBundle("common");
        _w.WriteBundle("ui/login");
        // The manifest says that ui/login needs common; the dependency assertions rest on this
        // pair.
        _w.WriteManifest(("common", Array.Empty<string>()), ("ui/login", new[] { "common" }));
        // The list mixes line forms on purpose: a line without a bar, an empty line, a CRLF ending
        // and an entry without a size. Three entries count, so an unpacking handles 3 + 2 = 5
        // files once version.txt and files.txt are added. The digests are four characters long and
        // cannot be the MD5 of a file, yet the copies are expected to succeed; a test about
        // digests needs PackageWithDigests.
        _w.WritePackaged("files.txt",
            "data/common|0123|10\n" +
            "no bar on this line\n" +
            "\n" +
            "data/ui/login|4567|20\r\n" +
            "data/data|89ab\n");
    }

    /// <summary>
    /// Steps the check's enumerator to its end. The manifest request it leaves behind is finished
    /// by later ticks, hence the separate TickUntil in the tests.
    /// </summary>
    private void Check() => _w.Run(_w.Manager.checkLocalPath(), "the local resource check");

    /// <summary>
    /// The three usable entries of Package's list plus the two texts. Keep it in step with that
    /// list and with the totals of 5 below.
    /// </summary>
    private static readonly string[] Unpacked = { "data/common", "data/ui/login", "data/data", "version.txt", "files.txt" };

    [Fact]
    public void First_run_copies_every_listed_file_and_the_two_texts_then_loads_the_manifest()
    {
        Package("1.0.0");
        var m = _w.Manager;

        Check();

        foreach (var f in Unpacked)
            Assert.Equal(File.ReadAllBytes(Path.Combine(_w.Packaged, f)), File.ReadAllBytes(PersistentFile(f)));
        Assert.Equal((5, 5, true), (m.total, m.current, m.fileCopyOk));
        // There was no persistent version.txt before this check, so there is no local version to
        // report.
        Assert.False(_w.Log.Contains("localVersionStr: "));

        _w.TickUntil(() => m.init, "the manifest");
        // The result holds the bundle itself first and its dependencies after it.
        Assert.Equal(new List<string> { "ui/login", "common" }, m.GetResourceDependencies("ui/login"));
    }

    /// <summary>
    /// Versions compare field by field as numbers: 1.0.10 beats 1.0.9 because 10 &gt; 9, although
    /// as text it would sort lower. An earlier field decides before a later one, so 2.0.0 beats
    /// 1.99.99. White space around the text does not disturb the parsing.
    /// </summary>
    [Theory]
    [InlineData("1.99.99", "2.0.0", true)]
    [InlineData("1.0.9", "1.0.10", true)]
    [InlineData("1.10.0", "1.2.0", false)] // persistent newer: numbers, not text
    [InlineData("1.0.0", "1.0.0", false)]
    [InlineData("1.0.0.7", "1.0.0.3", false)] // fields after the third do not count
    [InlineData(" 3.0.1 \n", "3.0.2\r\n", true)]
    public void Unpacks_only_when_the_packaged_version_is_newer(string persistentVersion, string packagedVersion, bool copies)
    {
        Package(packagedVersion);
        // The persistent folder gets a version, one listed file and one unlisted file, but no
        // data/ui/login. Whether that file exists after the check therefore tells if an unpacking
        // took place.
        _w.WritePersistent("version.txt", persistentVersion);
        _w.WritePersistent("data/common", "downloaded by the scripts");
        _w.WritePersistent("data/extra", "added by the scripts");

        Check();

        // The expected message is compared as a whole, so the text is logged as read, with its
        // spaces and line ends.
        Assert.Contains("localVersionStr: " + persistentVersion, _w.Log.Messages(LogLevel.Info));
        Assert.Contains("streamVersionStr: " + packagedVersion, _w.Log.Messages(LogLevel.Info));
        Assert.Equal(copies, File.Exists(PersistentFile("data/ui/login")));
        Assert.Equal(copies ? packagedVersion : persistentVersion, File.ReadAllText(PersistentFile("version.txt")));
        Assert.Equal(copies, File.ReadAllText(PersistentFile("data/common")) != "downloaded by the scripts");
        // Unpacking writes over listed files but does not clear the folder: a file that is not on
        // the list survives in both outcomes.
        Assert.Equal("added by the scripts", File.ReadAllText(PersistentFile("data/extra")));
        Assert.Equal(copies ? 5 : 0, _w.Manager.total);
        // The manifest has to arrive in the rows that copy nothing too, although the setup puts no
        // data/data in the persistent folder.
        _w.TickUntil(() => _w.Manager.init, "the manifest");
    }

    /// <summary>
    /// With no entries the total is 0 + 2: version.txt and files.txt are copied even when the list
    /// names nothing, and an empty files.txt is a valid result rather than a failure.
    /// </summary>
    [Fact]
    public void An_empty_file_list_still_waits_for_the_two_texts()
    {
        _w.WritePackaged("version.txt", "1.0.0");
        _w.WritePackaged("files.txt", "");

        Check();

        Assert.Equal((2, 2, true), (_w.Manager.total, _w.Manager.current, _w.Manager.fileCopyOk));
        Assert.Equal("1.0.0", File.ReadAllText(PersistentFile("version.txt")));
        Assert.Equal("", File.ReadAllText(PersistentFile("files.txt")));
    }

    [Fact]
    public void Entries_that_leave_the_persistent_folder_are_skipped_with_an_error_naming_them()
    {
        _w.WritePackaged("version.txt", "1.0.0");
        _w.WritePackaged("inside.txt", "fine");
        // One good entry comes first, followed by a parent path, a parent path hidden behind a
        // folder, a rooted path, a drive path and one with backslashes. The last two must be
        // refused on systems too where a drive letter or a backslash is an ordinary part of a file
        // name.
        _w.WritePackaged("files.txt", string.Join("\n",
            "inside.txt|1", "../escaped.txt|2", "data/../../escaped.txt|3", "/tmp/zohost-absolute.txt|4",
            "C:/Windows/win.ini|5", "data\\..\\..\\escaped.txt|6"));
        // The file exists beforehand so that an overwrite would show as changed text.
        File.WriteAllText(Path.Combine(_w.Root, "escaped.txt"), "outside, untouched");

        Check();

        Assert.Equal("fine", File.ReadAllText(PersistentFile("inside.txt")));
        Assert.Equal("outside, untouched", File.ReadAllText(Path.Combine(_w.Root, "escaped.txt")));
        Assert.False(File.Exists("/tmp/zohost-absolute.txt"));
        var errors = _w.Log.Messages(LogLevel.Error).ToList();
        // The quotation marks are part of the search. Without them "../escaped.txt" would also be
        // found in the error about "data/../../escaped.txt", and Assert.Single would fail.
        foreach (var bad in new[] { "../escaped.txt", "data/../../escaped.txt", "/tmp/zohost-absolute.txt", "C:/Windows/win.ini", "data\\..\\..\\escaped.txt" })
            Assert.Single(errors, e => e.Contains($"\"{bad}\""));
        // Refused entries are left out of the total: inside.txt and the two texts make 3.
        Assert.Equal(3, _w.Manager.total);
    }

    /// <summary>
    /// The two sides are treated differently. An unreadable persistent version, including "1.0"
    /// with only two fields, counts as older and leads to an unpacking; an unreadable packaged
    /// version leads to none.
    /// </summary>
    [Theory]
    [InlineData("not a version", "1.0.0", true)] // a damaged persistent text: unpack again
    [InlineData("1.0", "2.0.0", true)]
    [InlineData("1.0.0", "2.x.0", false)] // a packaged text that is no version cannot be newer
    public void An_unparseable_version_is_logged_and_the_check_still_requests_the_manifest(string persistentVersion, string packagedVersion, bool copies)
    {
        Package(packagedVersion);
        _w.WritePersistent("version.txt", persistentVersion);

        Check();

        Assert.Contains(_w.Log.Messages(LogLevel.Error), e => e.Contains("is not a version"));
        Assert.Equal(copies, File.Exists(PersistentFile("data/ui/login")));
        _w.TickUntil(() => _w.Manager.init, "the manifest");
    }

    /// <summary>
    /// The counters start afresh with each unpacking. If they ran on, the second check would end
    /// with 10 instead of 5, or could take the first run's finished copies for its own and end too
    /// early.
    /// </summary>
    [Fact]
    public void A_second_unpacking_in_one_process_waits_for_its_own_copies()
    {
        Package("1.0.0");
        Check();
        Package("1.1.0");
        // Must follow the second Package call, which writes the common bundle again and would
        // replace this text.
        File.WriteAllText(Path.Combine(_w.Packaged, "data", "common"), "version 1.1.0 of common");

        Check();

        Assert.Equal("version 1.1.0 of common", File.ReadAllText(PersistentFile("data/common")));
        Assert.Equal("1.1.0", File.ReadAllText(PersistentFile("version.txt")));
        Assert.Equal((5, 5), (_w.Manager.total, _w.Manager.current));
    }

    /// <summary>
    /// version.txt marks a completed unpacking, so it may only be replaced when the listed files
    /// have arrived. Here data/gone is listed but not packaged: 0.9.0 stays in place, and because
    /// it is still older than 1.0.0 the next check tries again.
    /// </summary>
    [Fact]
    public void A_failed_copy_is_logged_and_keeps_the_old_version_so_the_next_check_unpacks_again()
    {
        _w.WritePackaged("version.txt", "1.0.0");
        _w.WritePackaged("files.txt", "data/gone|1\n");
        _w.WritePersistent("data/gone", "kept");
        _w.WritePersistent("version.txt", "0.9.0");

        Check();

        Assert.Equal("kept", File.ReadAllText(PersistentFile("data/gone")));
        Assert.Contains(_w.Log.Messages(LogLevel.Error), e => e.Contains("\"data/gone\"") && e.Contains("does not exist"));
        Assert.Contains(_w.Log.Messages(LogLevel.Error), e => e.Contains("version.txt is not replaced"));
        Assert.Equal("0.9.0", File.ReadAllText(PersistentFile("version.txt")));
        // The total is one entry plus two texts. A failure leaves current below total, and
        // fileCopyOk reports it.
        Assert.Equal((3, 2, false), (_w.Manager.total, _w.Manager.current, _w.Manager.fileCopyOk));

        _w.WritePackaged("data/gone", "packaged");
        Check();

        Assert.Equal("packaged", File.ReadAllText(PersistentFile("data/gone")));
        Assert.Equal("1.0.0", File.ReadAllText(PersistentFile("version.txt")));
        Assert.Equal((3, 3, true), (_w.Manager.total, _w.Manager.current, _w.Manager.fileCopyOk));
        // Unfinished copies carry the ending .part; none may remain after a failed and a
        // successful run.
        Assert.Empty(Directory.GetFiles(_w.Persistent, "*.part", SearchOption.AllDirectories));
    }

    /// <summary>
    /// A packaged folder of version 1.0.0 with two bundles, a script bundle, the manifest and a
    /// text, listed as the content builder lists them ("path|md5|size", or "path|md5").
    /// </summary>
    private void PackageWithDigests(bool sizes = true)
    {
        _w.WritePackaged("version.txt", "1.0.0");
        _w.WriteBundle("common");
        _w.WriteBundle("ui/login");
        _w.WriteManifest(("common", Array.Empty<string>()), ("ui/login", new[] { "common" }));
        new BundleWriter("lua").AddText("Main.lua.bytes", "function Main() end"u8.ToArray()).Save(Path.Combine(_w.Packaged, "Android", "lua"));
        _w.WritePackaged("notes.txt", "notes of the package");
        // The list has to be written after the files it names, because each digest and length is
        // taken from the file on disk. Changing a packaged file later makes its entry wrong, which
        // one test uses deliberately.
        _w.WritePackaged("files.txt", string.Concat(new[] { "data/common", "data/ui/login", "data/data", "Android/lua", "notes.txt" }.Select(f =>
        {
            var path = Path.Combine(_w.Packaged, f);
            return $"{f}|{ZoHost.Util.md5file(path)}" + (sizes ? $"|{new FileInfo(path).Length}" : "") + "\n";
        })));
    }

    /// <summary>
    /// Keeps the first half of the bytes, rounded down: a file of 101 bytes becomes one of 50. The
    /// start of the file stays intact, as after a broken download.
    /// </summary>
    private static void CutInHalf(string path) => File.WriteAllBytes(path, File.ReadAllBytes(path)[..(int)(new FileInfo(path).Length / 2)]);

    /// <summary>The errors logged after the first <paramref name="mark"/> log lines.</summary>
    private List<string> ErrorsSince(int mark) =>
        _w.Log.Entries.Skip(mark).Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();

    /// <summary>
    /// Matches the name with its quotation marks, so that a longer path ending in the same name is
    /// not counted.
    /// </summary>
    private static IEnumerable<string> About(IEnumerable<string> errors, string file) => errors.Where(e => e.Contains($"\"{file}\""));

    /// <summary>
    /// The first check unpacks 1.0.0 and the second finds equal versions, so only the search for
    /// damaged files can change anything. A bundle that is cut off or empty is replaced, as is a
    /// missing file of either kind. A whole bundle, or a changed file that is not a bundle, stays
    /// even though its size differs from the list.
    /// </summary>
    [Theory]
    [InlineData("cut off", "data/common", true)]
    [InlineData("cut off", "Android/lua", true)]
    [InlineData("emptied", "data/ui/login", true)]
    [InlineData("missing", "data/ui/login", true)]
    [InlineData("missing", "notes.txt", true)]
    [InlineData("nothing", "data/common", false)]
    [InlineData("a whole newer bundle", "data/common", false)] // placed by the scripts: it wins
    [InlineData("edited", "notes.txt", false)] // not a bundle: another size is a newer copy
    public void A_start_copies_a_damaged_persistent_file_again_from_the_package_once_logged(string damage, string file, bool repaired)
    {
        PackageWithDigests();
        Check();
        var path = PersistentFile(file);
        switch (damage)
        {
            case "cut off": CutInHalf(path); break;
            case "emptied": File.WriteAllBytes(path, Array.Empty<byte>()); break;
            case "missing": File.Delete(path); break;
            case "a whole newer bundle": _w.WriteBundle("common", persistent: true, "one.txt", "two.txt", "three.txt"); break;
            case "edited": File.WriteAllText(path, "notes the scripts wrote"); break;
        }
        // Null stands for a file that is gone. Those rows expect a repair, so the null is not
        // compared.
        byte[]? before = File.Exists(path) ? File.ReadAllBytes(path) : null;
        // Marks the end of the log so far, so that only errors of the second check are counted.
        int mark = _w.Log.Entries.Count;

        Check();

        var errors = ErrorsSince(mark);
        if (repaired)
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(_w.Packaged, file)), File.ReadAllBytes(path));
            Assert.Contains("copied again from the package", Assert.Single(errors));
            Assert.Single(About(errors, file));
            // A repair counts just the file it copies. The two texts are not copied again,
            // otherwise the total would be 3.
            Assert.Equal((1, 1), (_w.Manager.total, _w.Manager.current));
        }
        else
        {
            Assert.Equal(before, File.ReadAllBytes(path));
            Assert.Empty(errors);
        }
        _w.TickUntil(() => _w.Manager.init, "the manifest");
    }

    /// <summary>
    /// Without a third field the list gives no length to compare with, so the halved bundle has to
    /// be recognised by the length of its packaged counterpart.
    /// </summary>
    [Fact]
    public void A_list_without_sizes_is_measured_against_the_packaged_copies()
    {
        PackageWithDigests(sizes: false);
        Check();
        CutInHalf(PersistentFile("data/common"));
        int mark = _w.Log.Entries.Count;

        Check();

        Assert.Equal(File.ReadAllBytes(Path.Combine(_w.Packaged, "data/common")), File.ReadAllBytes(PersistentFile("data/common")));
        Assert.Single(About(ErrorsSince(mark), "data/common"));
    }

    [Fact]
    public void A_damaged_file_the_package_holds_another_version_of_is_left_for_the_games_update()
    {
        PackageWithDigests();
        Check();
        // The scripts' update listed a newer common, and its download was cut off.
        var list = File.ReadAllText(PersistentFile("files.txt"));
        // Inserts a new digest and size for data/common and pushes the old ones onto a made-up
        // old/common line, so the list stays well formed. The persistent list now differs from the
        // packaged one about data/common, and copying the packaged file would bring back the older
        // version.
        File.WriteAllText(PersistentFile("files.txt"), list.Replace("data/common|", "data/common|ffffffffffffffffffffffffffffffff|9999\nold/common|"));
        CutInHalf(PersistentFile("data/common"));
        var cut = File.ReadAllBytes(PersistentFile("data/common"));
        int mark = _w.Log.Entries.Count;

        Check();

        Assert.Equal(cut, File.ReadAllBytes(PersistentFile("data/common")));
        Assert.Contains("another version", Assert.Single(About(ErrorsSince(mark), "data/common")));
    }

    [Fact]
    public void A_packaged_file_that_does_not_match_its_listed_digest_never_replaces_the_persistent_copy()
    {
        PackageWithDigests();
        Check();
        CutInHalf(PersistentFile("data/common"));
        var cut = File.ReadAllBytes(PersistentFile("data/common"));
        // The packaged file no longer has the MD5 listed for it, so neither copy of data/common is
        // intact. The persistent one must then stay byte for byte as it was.
        File.AppendAllText(Path.Combine(_w.Packaged, "data", "common"), "damage in the package");
        int mark = _w.Log.Entries.Count;

        Check();
        Assert.Equal(cut, File.ReadAllBytes(PersistentFile("data/common")));
        Assert.Contains(About(ErrorsSince(mark), "data/common"), e => e.Contains("copied again"));
        Assert.Contains(ErrorsSince(mark), e => e.Contains("data/common") && e.Contains("MD5"));

        // An unpacking checks every copy the same way, and keeps the old version for the next start.
        _w.WritePackaged("version.txt", "1.1.0");
        Check();
        Assert.Equal(cut, File.ReadAllBytes(PersistentFile("data/common")));
        // The digest failure counts as a failed copy, so 1.1.0 is not recorded and the next check
        // would unpack again.
        Assert.Equal("1.0.0", File.ReadAllText(PersistentFile("version.txt")));
        Assert.Empty(Directory.GetFiles(_w.Persistent, "*.part", SearchOption.AllDirectories));
    }

    [SmallDiskFact]
    public void A_copy_that_runs_out_of_disk_space_removes_what_it_wrote()
    {
        // Using declarations are disposed in reverse order, so the world that works on the disk
        // goes before the disk itself.
        using var disk = new SmallDisk(kilobytes: 256);
        using var w = new AssetWorld(persistent: disk.Folder);
        // 400 × 1024 = 409600 bytes, the size given in the list, cannot fit on a disk of 256 KB.
        // The copy therefore breaks off partway, after some bytes have been written.
        var big = new byte[400 * 1024];
        new Random(11).NextBytes(big);
        Directory.CreateDirectory(Path.Combine(w.Packaged, "data"));
        File.WriteAllBytes(Path.Combine(w.Packaged, "data", "big"), big);
        w.WritePackaged("version.txt", "1.0.0");
        w.WritePackaged("files.txt", "data/big|0|409600\n");
        long free = disk.FreeBytes;

        w.Run(w.Manager.checkLocalPath(), "the local resource check");
        Assert.Contains(w.Log.Messages(LogLevel.Error), e => e.Contains("data/big") && e.Contains("could not be written"));
        // The same content goes through the manager's own write, which has to clean up after
        // running out of space just as the copy does.
        w.Run(w.Manager.WriteFileAsync(Path.Combine(disk.Folder, "saved.bin"), big), "the script's write");

        Assert.Empty(Directory.GetFiles(disk.Folder, "*.part", SearchOption.AllDirectories));
        Assert.False(File.Exists(Path.Combine(disk.Folder, "data", "big")));
        Assert.False(File.Exists(Path.Combine(disk.Folder, "version.txt")));
        Assert.InRange(free - disk.FreeBytes, 0, 16 * 1024); // files.txt and a folder, not the cut-off copies
    }

    /// <summary>
    /// Check is not called here: WaitLoad alone has to bring about the unpacking and the manifest
    /// request. A bundle without dependencies yields a list holding only itself.
    /// </summary>
    [Fact]
    public void WaitLoad_ends_after_the_check_and_the_manifest_arrives_with_its_dependencies()
    {
        Package("1.0.0");
        var m = _w.Manager;
        _w.Run(m.WaitLoad(), "WaitLoad");
        _w.TickUntil(() => m.init, "the manifest");
        Assert.NotNull(m.mainfest);
        Assert.Equal(new List<string> { "common" }, m.GetResourceDependencies("common"));
    }

    [Fact]
    public void A_missing_manifest_bundle_is_logged_and_leaves_init_clear()
    {
        _w.WritePackaged("version.txt", "1.0.0");
        _w.WritePackaged("files.txt", "");
        var m = _w.Manager;
        Check();
        // Waits for the request to be recorded rather than for init, which stays false when the
        // manifest is missing and would let the wait run out.
        _w.TickUntil(() => m.mAssetsLoaded.Count == 1, "the manifest request");
        Assert.False(m.init);
        Assert.Null(m.mainfest);
        Assert.Contains(_w.Log.Messages(LogLevel.Error), e => e.Contains("bundle manifest") && e.Contains("does not exist"));
    }

    /// <summary>
    /// The second content is shorter than the first, so bytes 2, 3 and 4 would remain if the file
    /// were overwritten without being truncated.
    /// </summary>
    [Fact]
    public void WriteFile_creates_missing_folders_and_replaces_the_file()
    {
        var path = Path.Combine(_w.Persistent, "a", "b", "c.bin");
        _w.Manager.WriteFile(path, new byte[] { 1, 2, 3, 4 });
        _w.Manager.WriteFile(path, new byte[] { 9 });
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(path));
    }

    [Fact]
    public void WriteFileAsync_writes_off_the_main_thread_and_ends_once_written()
    {
        var path = Path.Combine(_w.Persistent, "sub", "async.bin");
        var bytes = new byte[100_000];
        new Random(3).NextBytes(bytes);
        // No tick follows, so the bytes must be on disk by the time the enumerator ends.
        _w.Run(_w.Manager.WriteFileAsync(path, bytes), "the write");
        Assert.Equal(bytes, File.ReadAllBytes(path));
    }

    [Fact]
    public void FileCopy_streams_content_larger_than_its_buffer_and_replaces_the_target()
    {
        var source = Path.Combine(_w.Persistent, "big.bin");
        var target = Path.Combine(_w.Persistent, "copy.bin");
        // 5 MiB plus 1234 bytes is not a multiple of a larger power of two, so a copy in blocks of
        // such a size ends with a partly filled one, whose unused rest must not be written.
        var bytes = new byte[5 * 1024 * 1024 + 1234];
        new Random(5).NextBytes(bytes);
        File.WriteAllBytes(source, bytes);
        File.WriteAllText(target, "old and longer than nothing");

        _w.Manager.FileCopy(source, target);
        Assert.Equal(bytes, File.ReadAllBytes(target));

        // Copying a file onto itself must leave it whole; opening the target for writing first
        // would empty the source before it was read.
        _w.Manager.FileCopy(source, source);
        Assert.Equal(bytes, File.ReadAllBytes(source));
    }

    /// <summary>
    /// The helpers do not log and swallow errors as the check does. The second case asks for a
    /// folder below a regular file, which cannot be created. ThrowsAny also accepts exceptions
    /// derived from IOException, such as the one for a missing file.
    /// </summary>
    [Fact]
    public void File_helpers_pass_file_system_errors_to_the_caller()
    {
        Assert.ThrowsAny<IOException>(() => _w.Manager.FileCopy(Path.Combine(_w.Persistent, "missing"), Path.Combine(_w.Persistent, "t")));
        File.WriteAllText(Path.Combine(_w.Persistent, "file"), "x");
        Assert.ThrowsAny<IOException>(() => _w.Manager.WriteFile(Path.Combine(_w.Persistent, "file", "below"), new byte[1]));
    }

    [Fact]
    public void ReadConfig_gives_the_instance_config_text()
    {
        _w.Manager.configStr = "{\"server\":\"127.0.0.1\"}";
        Assert.Equal("{\"server\":\"127.0.0.1\"}", _w.Manager.ReadConfig());
    }
}
