/*
 * Breaks updates off at chosen points and checks what the following restarts make of the writable
 * folder. Prepare sets up one of three starting situations, an undisturbed run counts the disk
 * operations, and the loop then repeats the update with a failure at each of them. A second test
 * stops inside a response body by stalling the server. Both finish in RestartTwice, which updates
 * first offline and then online.
 */
using Vorn.ContentServer;

namespace Vorn.Update.Tests;

/// <summary>
/// The update stopped at every disk operation (and in the middle of a body), then started again
/// offline and online: before "noti_update_done" the folder holds the old content complete, the
/// new content complete, or no version file at all; online the new content follows.
/// </summary>
public class InterruptionTests : UpdateTest
{
    public enum Road
    {
        Extraction,
        WholeThenIncremental,
        Incremental,
    }

    private string _old = "", _new = "";

    /// <summary>
    /// Builds and serves the content on the first call only; later calls just restore the writable
    /// folder and reset the disk seam, so the loop can replay the same start cheaply.
    /// </summary>
    private void Prepare(Road road)
    {
        if (_old.Length == 0)
        {
            _old = Build("v1", 1);
            _new = Build("v2", 2, variant: 1, extraBundles: 1);
            switch (road)
            {
                case Road.Extraction:
                    Package(_old);
                    Serve(_old);
                    // Package and server hold the same build here, so the version expected at the
                    // end stays 1.
                    _new = _old;
                    break;
                case Road.WholeThenIncremental:
                    // The archive lags behind: it holds the old content, the list the new one.
                    File.Copy(Path.Combine(_old, "whole.zip"), Path.Combine(_new, "whole.zip"), true);
                    Serve(_new);
                    break;
                case Road.Incremental:
                    Serve(_new);
                    break;
            }
        }
        if (Directory.Exists(Local)) Directory.Delete(Local, true);
        if (road == Road.Incremental) Install(_old);
        UpdateFiles.Reset();
    }

    private double NewVersion => _new == _old ? 1 : 2;

    /// <summary>Both restarts, checked after each.</summary>
    private void RestartTwice(string what)
    {
        Restart();
        // Clears the injected failure, without which the offline run could not write either.
        UpdateFiles.Reset();
        RunUpdate("");
        var offline = LocalState(_old, _new);
        // LocalState is negative when the folder claims a version whose files it does not hold;
        // other results are acceptable offline.
        Assert.True(offline >= 0, $"{what}: offline restart left a folder claiming a version it does not hold");
        Restart();
        RunUpdate(Root);
        Assert.Equal(NewVersion, LocalState(_old, _new));
        Assert.False(Directory.Exists(Path.Combine(Local, ".staging")), what);
    }

    [Theory]
    [InlineData(Road.Extraction)]
    [InlineData(Road.WholeThenIncremental)]
    [InlineData(Road.Incremental)]
    public void Every_stop_point_leaves_old_or_new_content_complete(Road road)
    {
        Prepare(road);
        RunUpdate(Root);
        // Taken from a complete run, this is the number of stop points that the loop has to cover.
        long k = UpdateFiles.operations;
        Assert.Equal(NewVersion, LocalState(_old, _new));
        Assert.True(k >= 6, $"only {k} disk operations");

        for (long stop = 1; stop <= k; stop++)
        {
            Restart();
            Prepare(road);
            // Must come after Prepare, whose closing UpdateFiles.Reset would wipe it out.
            UpdateFiles.failFrom = stop;
            StartUpdater(Root);
            Assert.True(StepUntil(() => UpdateFiles.crashed), $"stop {stop} of {k} was never reached");
            RestartTwice($"stopped at {stop} of {k}");
        }
    }

    [Theory]
    [InlineData(Road.Extraction, null)]
    [InlineData(Road.WholeThenIncremental, "whole.zip")]
    [InlineData(Road.WholeThenIncremental, "b2.ab")]
    [InlineData(Road.Incremental, "b5.ab")]
    public void A_stop_in_the_middle_of_a_body_leaves_old_or_new_content_complete(Road road, string? file)
    {
        Prepare(road);
        FaultRule? rule = null;
        if (file != null) rule = Server.SetFault(Prefix + "/" + file, new FaultRule { StallAfter = 20 });
        else Server.SetFault(Prefix + "/version.txt", rule = new FaultRule { StallAfter = 2 });
        StartUpdater(Root);
        Assert.True(StepUntil(() => rule.Stalled > 0));
        // The faults go before the restarts, so that the online run receives whole bodies.
        Server.ClearFaults();
        RestartTwice("stopped inside " + (file ?? "version.txt"));
    }
}
