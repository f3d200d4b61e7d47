/*
 * Downloads textures, audio clips and asset bundles from a loopback server and checks both the
 * decoded content and the result code. Each test serves bytes built in memory, runs the request
 * with Pump.Run, then asks the matching download handler for its content. Transport can succeed
 * while decoding fails, and that case must end as DataProcessingError with no content. Bundles
 * also stay loaded beyond their request, so that test has to unload what it loaded.
 */
using System.Text;

namespace Vorn.Engine.Tests.Net;

public sealed class WebRequestAssetTests : EngineTest
{
    private readonly LoopbackServer _server = new();

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Sends raw bytes with a chosen status. The body is served as given, so damaged data can be
    /// sent with an ordinary 200.
    /// </summary>
    private void Serve(string path, byte[] body, int status = 200) => _server.Route(path, async c =>
    {
        c.Response.StatusCode = status;
        c.Response.ContentLength64 = body.Length;
        await c.Response.OutputStream.WriteAsync(body);
        c.Response.Close();
    });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_picture_becomes_a_texture_of_its_size(bool nonReadable)
    {
        // Unequal sides reveal swapped dimensions, and marking two opposite corners in different
        // colours reveals a flipped image.
        var source = new Texture2D(3, 2);
        source.SetPixel32(0, 0, new Color32(255, 0, 0, 255));
        source.SetPixel32(2, 1, new Color32(0, 0, 255, 255));
        Serve("/pic.png", source.EncodeToPNG());
        using var r = Pump.Run(WebRequest.GetTexture(_server.Url("/pic.png"), nonReadable));
        Assert.Equal(WebRequestResult.Success, r.result);
        var t = DownloadHandlerTexture.GetContent(r);
        Assert.True(t != null);
        Assert.Equal((3, 2), (t!.width, t.height));
        Assert.Equal(!nonReadable, t.isReadable);
        // Pixels can be compared only when the texture was kept readable.
        if (!nonReadable)
        {
            Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixel32(0, 0));
            Assert.Equal(new Color32(0, 0, 255, 255), t.GetPixel32(2, 1));
        }
    }

    [Fact]
    public void Error_pages_and_undecodable_bytes_give_no_texture()
    {
        Serve("/missing.png", Encoding.UTF8.GetBytes("not here"), 404);
        // Served with status 200, so the failure comes from decoding and not from the HTTP status,
        // unlike the 404 above.
        Serve("/garbage.png", Encoding.UTF8.GetBytes("definitely not a picture"));
        using (var r = Pump.Run(WebRequest.GetTexture(_server.Url("/missing.png"))))
        {
            Assert.Equal(WebRequestResult.ProtocolError, r.result);
            Assert.True(DownloadHandlerTexture.GetContent(r) == null);
        }
        using (var r = Pump.Run(WebRequest.GetTexture(_server.Url("/garbage.png"))))
        {
            Assert.Equal(WebRequestResult.DataProcessingError, r.result);
            Assert.Equal("Cannot decode the image", r.error);
            Assert.True(DownloadHandlerTexture.GetContent(r) == null);
        }
    }

    /// <summary>
    /// UNKNOWN lets the WAV data be recognised without a hint, but a wrong explicit type is refused
    /// even though the bytes are a valid sound file.
    /// </summary>
    [Theory]
    [InlineData("wav", AudioType.WAV, true)]
    [InlineData("wav", AudioType.UNKNOWN, true)]
    [InlineData("ogg", AudioType.OGGVORBIS, true)]
    [InlineData("ogg", AudioType.WAV, false)]
    [InlineData("wav", AudioType.MPEG, false)]
    public void Sound_files_become_clips_of_the_expected_kind(string kind, AudioType type, bool ok)
    {
        var bytes = kind == "wav" ? Content.ContentFixtures.Wav16(1, 8000, 0, 100, -100, 200) : Content.ContentFixtures.SampleOgg();
        Serve("/s." + kind, bytes);
        using var r = Pump.Run(WebRequest.GetAudioClip(_server.Url("/s." + kind), type));
        var clip = DownloadHandlerAudioClip.GetContent(r);
        if (!ok)
        {
            Assert.Equal(WebRequestResult.DataProcessingError, r.result);
            Assert.True(clip == null);
            return;
        }
        Assert.Equal(WebRequestResult.Success, r.result);
        Assert.True(clip != null);
        // Four samples were written as mono at 8000 Hz, and the same three numbers must come back.
        if (kind == "wav") Assert.Equal((1, 8000, 4), (clip!.channels, clip.frequency, clip.samples));
        else Assert.True(clip!.length > 0);
        // The clip takes its name from the last part of the address without the extension, so
        // /s.wav gives s.
        Assert.Equal("s", clip.name);
    }

    [Fact]
    public void A_bundle_is_loaded_checked_and_refused_when_damaged_or_loaded_twice()
    {
        // A fresh name avoids a clash with a bundle already loaded in this process, since loading
        // the same one twice is refused.
        var name = "web/" + Guid.NewGuid().ToString("N") + ".ab";
        var bytes = new AssetBundleWriter(name).Add("txt/Hello.txt", AssetKind.Text, Encoding.UTF8.GetBytes("你好")).ToArray();
        Serve("/b.ab", bytes);
        Serve("/broken.ab", bytes[..(bytes.Length / 2)]);

        // Flipping the lowest bit guarantees a checksum that differs from the real one, while the
        // bundle bytes themselves are intact.
        using (var bad = Pump.Run(WebRequest.GetAssetBundle(_server.Url("/b.ab"), Crc32.Compute(bytes) ^ 1)))
        {
            Assert.Equal(WebRequestResult.DataProcessingError, bad.result);
            Assert.True(DownloadHandlerAssetBundle.GetContent(bad) == null);
        }
        // With the checksum turned off, the cut-off half must be caught by the bundle loading
        // itself.
        using (var broken = Pump.Run(WebRequest.GetAssetBundle(_server.Url("/broken.ab"), DownloadHandlerAssetBundle.NoCheck)))
            Assert.Equal(WebRequestResult.DataProcessingError, broken.result);

        // Declared outside the loop so that the bundle survives the first request and can still be
        // unloaded when an assertion fails.
        AssetBundle? ab = null;
        try
        {
            // The first pass loads the bundle without a check. The second uses the correct
            // checksum, so its refusal can only come from the bundle still being loaded.
            foreach (var crc in new[] { DownloadHandlerAssetBundle.NoCheck, Crc32.Compute(bytes) })
            {
                using var r = Pump.Run(WebRequest.GetAssetBundle(_server.Url("/b.ab"), crc));
                if (ab == null)
                {
                    Assert.Equal(WebRequestResult.Success, r.result);
                    ab = DownloadHandlerAssetBundle.GetContent(r);
                    // The asset stored as txt/Hello.txt is found by its bare name, without folder
                    // or extension.
                    Assert.Equal("你好", ab!.LoadAsset<TextAsset>("Hello")!.text);
                }
                else
                {
                    Assert.Equal(WebRequestResult.DataProcessingError, r.result); // the same bundle is still loaded
                }
            }
        }
        finally { if (ab != null) ab.Unload(true); }
    }
}
