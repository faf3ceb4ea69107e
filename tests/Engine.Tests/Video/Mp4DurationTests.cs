/*
 * Checks that Mp4Duration reads a movie's length from its header and refuses unusable data with a
 * telling reason. Most inputs are built in memory by Mp4Fixture, so a case differs from a good
 * file in one respect, and a real clip confirms the reader beyond the fixture. The first string of
 * a case only labels it in the test results.
 */
using Engine.Video;

namespace Engine.Tests.Video;

public class Mp4DurationTests
{
    /// <summary>
    /// The length is duration divided by time scale, for example 135000 / 90000 = 1.5 seconds. The
    /// last two cases put the media first, so the reader must skip it by its size.
    /// </summary>
    public static TheoryData<string, byte[], double> Readable => new()
    {
        { "version 0", Mp4Fixture.Build(1000, 2000), 2.0 },
        { "version 1", Mp4Fixture.Build(90000, 135000, version: 1), 1.5 },
        { "movie box after the media", Mp4Fixture.Build(600, 300, moovLast: true), 0.5 },
        { "64-bit box size before the movie box", Mp4Fixture.Build(1000, 250, moovLast: true, largeMdat: true), 0.25 },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void Reads_the_length_from_the_movie_header(string _, byte[] file, double seconds) =>
        Assert.Equal(seconds, Mp4Duration.Read(new MemoryStream(file)).TotalSeconds, 6);

    /// <summary>
    /// "cut short" keeps 60 bytes: 'ftyp' takes 24, and the 'moov' after it claims 140, more than
    /// remain. In a version 0 header a duration with all bits set means the length is unknown.
    /// </summary>
    public static TheoryData<string, byte[], string> Unreadable => new()
    {
        { "text", "just some text, not a movie at all"u8.ToArray(), "not an MP4 file" },
        { "empty", [], "not an MP4 file" },
        { "no movie box", Mp4Fixture.Box("ftyp", new byte[8]), "no movie box" },
        { "cut short", Mp4Fixture.Build(1000, 2000)[..60], "impossible size" },
        { "time scale 0", Mp4Fixture.Build(0, 2000), "time scale of 0" },
        { "unknown length", Mp4Fixture.Build(1000, uint.MaxValue), "no length" },
        { "no header in the movie box", Mp4Fixture.Box("moov", Mp4Fixture.Box("trak", new byte[4])), "no header" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Refuses_what_it_cannot_read_with_a_reason(string _, byte[] file, string reason)
    {
        var e = Assert.Throws<MovieFormatException>(() => Mp4Duration.Read(new MemoryStream(file)));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Reads_the_sample_clip_that_ffmpeg_wrote()
    {
        using var clip = File.OpenRead(Morvik.Testing.Repository.PathOf("samples", "game", "video", "intro.mp4"));
        // A range, since an encoded clip need not last a round number of seconds.
        Assert.InRange(Mp4Duration.Read(clip).TotalSeconds, 1.95, 2.1);
    }
}
