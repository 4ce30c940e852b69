using Host.DevStack;

namespace Host.Tests;

public sealed class SampleContentTests
{
    [Fact]
    public void The_sample_art_is_made_once_and_again_only_when_a_file_it_made_changed()
    {
        string work = Path.Combine(Path.GetTempPath(), "sample-art-" + Guid.NewGuid().ToString("N"));
        string staging = Path.Combine(work, "assets");
        try
        {
            SampleContent.Stage(AppContext.BaseDirectory, staging);
            string stamp = Path.Combine(work, SampleContent.ArtStampFile);
            Assert.True(File.Exists(stamp));
            string card = Directory.GetFiles(Path.Combine(staging, "Art", "Cards"), "*.png")[0];
            byte[] drawn = File.ReadAllBytes(card);
            DateTime written = File.GetLastWriteTimeUtc(card);

            // Unchanged: the files keep their bytes and time stamps (nothing is written, nothing is new to publish).
            SampleContent.Stage(AppContext.BaseDirectory, staging);
            Assert.Equal(written, File.GetLastWriteTimeUtc(card));

            // A file changed by hand is made again.
            File.WriteAllBytes(card, [1, 2, 3]);
            SampleContent.Stage(AppContext.BaseDirectory, staging);
            Assert.Equal(drawn, File.ReadAllBytes(card));
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }
}
