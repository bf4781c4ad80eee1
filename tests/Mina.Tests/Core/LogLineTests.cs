/*
 * Checks that log lines built from interpolated strings read back exactly as formatted and that
 * writing them allocates nothing once warmed up. The tests write through Info, Warning or Error,
 * then read Entries, where the newest line comes last. Allocation is counted by SteadyAllocation,
 * which stops at the first round that costs zero bytes.
 */
namespace Mina.Tests.Core;

public class LogLineTests
{
    [Fact]
    public void Lines_with_numbers_in_them_allocate_nothing_and_read_back_exactly()
    {
        using var log = new Log();
        long response = 0;
        void Round()
        {
            for (int i = 0; i < 50; i++)
            {
                // Grows across rounds, so the text keeps changing. At 1 the lines read 501 ms, as
                // % binds before +, and 7 USD.
                response++;
                log.Info($"Interstital AD Loaded (response {response}, simulated network, {500 + response % 500} ms)");
                log.Warning($"Rewarded ad paid {response * 7} USD.");
            }
        }
        // Run once uncounted, so that one-time costs such as compiling the methods stay out of the
        // measurement.
        Round();
        Assert.Equal(0, SteadyAllocation.Bytes(Round));

        var last = log.Entries[^1];
        Assert.Equal(LogLevel.Warning, last.Level);
        Assert.Equal($"Rewarded ad paid {response * 7} USD.", last.Text);
        Assert.Equal($"Interstital AD Loaded (response {response}, simulated network, {500 + response % 500} ms)", log.Entries[^2].Text);
        Assert.True(log.Contains("Interstital AD Loaded (response 1, simulated network, 501 ms)", LogLevel.Information));
        Assert.Equal(1, log.Count("Rewarded ad paid 7 USD."));
    }

    [Fact]
    public void A_long_session_of_formatted_lines_outgrows_the_first_room_and_keeps_every_kept_line_whole()
    {
        using var log = new Log { MaxKept = 400 };
        var seen = new List<string>();
        log.Written += e => seen.Add(e.Text);
        for (int i = 0; i < 3000; i++) log.Info($"line {i} of a long session, padded to take some room: {i * 31:D12}");
        Assert.Equal(3000, seen.Count);
        Assert.Equal($"line 2999 of a long session, padded to take some room: {2999 * 31:D12}", log.Entries[^1].Text);
        // Index in seen of the oldest line still kept: with 400 entries left it is 2600, and
        // seen[2600] must equal Entries[0].
        int first = 3000 - log.Entries.Count;
        for (int k = 0; k < log.Entries.Count; k++)
            Assert.Equal(seen[first + k], log.Entries[k].Text);
    }

    [Fact]
    public void A_formatted_error_keeps_its_failure_for_the_file()
    {
        using var log = new Log();
        var failure = new InvalidOperationException("boom");
        log.Error($"Ad network failed: {failure.GetType().Name}: {failure.Message}", failure);
        Assert.Equal("Ad network failed: InvalidOperationException: boom", log.Entries[^1].Text);
        Assert.Same(failure, log.Entries[^1].Detail);
        Assert.Equal(LogLevel.Error, log.Entries[^1].Level);
    }
}
