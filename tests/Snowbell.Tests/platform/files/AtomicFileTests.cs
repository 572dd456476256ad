/*
 * Checks that files are published whole or not at all, and that creating a new file never
 * overwrites one already there. Each test works in its own temporary directory and counts the
 * files left in it, which reveals any forgotten temporary file. The race tests use
 * AtomicFile.BeforePublish, a static hook called just before the finished file takes its name, to
 * let a rival act at the worst moment. The hook is shared by the whole process, so it is set back
 * to null in a finally block.
 */
using Snowbell.Platform.Files;

namespace Snowbell.Tests.Platform;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which keeps a hook set
/// here from firing inside another test of the collection.
/// </summary>
[Collection(ProcessWideHooks.Name)]
public class AtomicFileTests
{
    [Fact]
    public void An_atomic_write_that_fails_leaves_the_old_file_whole()
    {
        var dir = Directory.CreateTempSubdirectory("snowbell-write").FullName;
        try
        {
            var path = Path.Combine(dir, "Snowbell 2.png");
            AtomicFile.Write(path, "old picture"u8);
            // The writer fails after some bytes are out, so writing straight into the target would
            // have left it cut short. The exception must also reach the caller.
            Assert.Throws<IOException>(() => AtomicFile.Write(path, s =>
            {
                s.Write("half a new pic"u8);
                throw new IOException("disk full");
            }));
            Assert.Equal("old picture", File.ReadAllText(path));
            Assert.Single(Directory.GetFiles(dir)); // no temporary file left behind

            AtomicFile.Write(path, "new picture"u8);
            Assert.Equal("new picture", File.ReadAllText(path));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_file_made_by_someone_else_while_a_new_file_is_written_is_never_replaced()
    {
        var dir = Directory.CreateTempSubdirectory("snowbell-race").FullName;
        try
        {
            var path = Path.Combine(dir, "Snowbell 2.png");
            // The rival file appears after TryCreate has begun, so a check for the name at the
            // start would not be enough; the final naming step itself must refuse.
            AtomicFile.BeforePublish = target => File.WriteAllText(target, "theirs");
            try { Assert.False(AtomicFile.TryCreate(path, "ours"u8.ToArray())); }
            finally { AtomicFile.BeforePublish = null; }
            Assert.Equal("theirs", File.ReadAllText(path));
            Assert.Single(Directory.GetFiles(dir)); // no temporary file left behind

            var free = Path.Combine(dir, "Snowbell 3.png");
            Assert.True(AtomicFile.TryCreate(free, "ours"u8.ToArray()));
            Assert.Equal("ours", File.ReadAllText(free));
            Assert.False(AtomicFile.TryCreate(free, "again"u8.ToArray()));
            Assert.Equal("ours", File.ReadAllText(free));
            Assert.Equal(2, Directory.GetFiles(dir).Length);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Another_program_making_the_same_name_at_the_same_moment_never_has_its_file_replaced()
    {
        var dir = Directory.CreateTempSubdirectory("snowbell-race").FullName;
        try
        {
            for (int i = 0; i < 200; i++)
            {
                var target = Path.Combine(dir, $"Snowbell {i}.png");
                using var go = new ManualResetEventSlim();
                var theirs = false;
                // The rival thread waits for the hook, then uses CreateNew, which throws
                // IOException when the name exists. In that case theirs stays false and the game
                // should have won.
                var other = new Thread(() =>
                {
                    go.Wait();
                    try
                    {
                        using var f = new FileStream(target, FileMode.CreateNew, FileAccess.Write);
                        f.WriteByte((byte)'T');
                        theirs = true;
                    }
                    catch (IOException) { }
                });
                other.Start();
                // The other program starts making its file just as the game puts its own in place.
                AtomicFile.BeforePublish = _ =>
                {
                    go.Set();
                    // The delay varies from 0 to 980 spins and repeats every 50 rounds, so that
                    // the two sides meet at different points and either may win.
                    Thread.SpinWait(i % 50 * 20);
                };
                bool ours;
                try { ours = AtomicFile.TryCreate(target, "O"u8.ToArray()); }
                finally { AtomicFile.BeforePublish = null; }
                // Join comes before the checks so that the rival has finished writing and theirs
                // has its final value.
                other.Join();
                // Exactly one side may win: both true would mean a replaced file, both false that
                // nobody made it.
                Assert.True(ours != theirs, $"race {i}: the game {(ours ? "wrote" : "did not write")} and the other program {(theirs ? "did" : "did not")}");
                Assert.Equal(theirs ? "T" : "O", File.ReadAllText(target));
            }
            Assert.Equal(200, Directory.GetFiles(dir).Length); // no temporary file left behind
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("System")]
    [InlineData("Link")]
    [InlineData("Reserve")]
    public void Every_way_of_naming_a_finished_file_refuses_a_name_that_is_taken(string wayName)
    {
        var way = Enum.Parse<ExclusiveRename.Way>(wayName);
        var dir = Directory.CreateTempSubdirectory("snowbell-name").FullName;
        try
        {
            string from = Path.Combine(dir, ".Snowbell 2.png.tmp"), to = Path.Combine(dir, "Snowbell 2.png");
            File.WriteAllText(from, "ours");
            File.WriteAllText(to, "theirs");
            var refused = ExclusiveRename.TryMove(from, to, way);
            // Null means that the way is not available on this system, unlike false, which means
            // that the name was taken. The case then passes with nothing more to check.
            if (refused is null) return; // not a way of this system
            Assert.False(refused);
            // A refusal must leave both files as they were, so the caller still has its finished
            // file to try under another name.
            Assert.Equal(("ours", "theirs"), (File.ReadAllText(from), File.ReadAllText(to)));
            File.Delete(to);
            Assert.True(ExclusiveRename.TryMove(from, to, way));
            Assert.Equal("ours", File.ReadAllText(to));
            Assert.False(File.Exists(from));
        }
        finally { Directory.Delete(dir, true); }
    }
}
