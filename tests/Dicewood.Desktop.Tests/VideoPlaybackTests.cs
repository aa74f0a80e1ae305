using Dicewood.Desktop.Host;
using Dicewood.Engine.Ui;

namespace Dicewood.Desktop.Tests;

public class VideoPlaybackTests
{
    // Runs frames of 0.5 s in which the video is drawn; returns how often it reported its end.
    private static int Run(VideoPlayback playback, VideoNode video, double from, int frames)
    {
        int finished = 0;
        video.OnFinished.AddListener(() => finished++);
        for (int i = 0; i < frames; i++)
        {
            playback.BeginFrame(from + i * 0.5);
            playback.Progress(video);
            playback.EndFrame();
        }
        return finished;
    }

    [Theory]
    [InlineData(2.0, false, 12, 1)]   // ends once after its length
    [InlineData(null, false, 12, 1)]  // unknown length: the default
    [InlineData(2.0, true, 12, 2)]    // a loop ends each round (0..5.5 s: at 2 and 4)
    [InlineData(3.0, false, 4, 0)]    // not yet at the end
    public void A_playing_video_ends_after_its_length(double? length, bool loop, int frames, int expected)
    {
        var video = new VideoNode { Length = length, Loop = loop };
        video.Play("promo.mp4");
        Assert.Equal(expected, Run(new VideoPlayback(), video, 0, frames));
        Assert.Equal(loop || expected == 0, video.IsPlaying);
    }

    [Fact]
    public void A_video_that_stops_being_drawn_starts_over()
    {
        var playback = new VideoPlayback();
        var video = new VideoNode { Length = 2 };
        video.Play("promo.mp4");
        Run(playback, video, 0, 3);              // 1 s shown
        playback.BeginFrame(10);                 // a frame where it is hidden
        playback.EndFrame();
        playback.BeginFrame(20);
        Assert.Equal(0, playback.Progress(video));
    }
}
