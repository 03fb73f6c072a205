using Engine.Processes;

namespace Engine.Tests.Processes;

/// <summary>A child that writes much error output neither blocks on its pipe nor fills memory; the owner keeps its last lines.</summary>
public sealed class ChildProcessTests
{
    [Fact]
    public void A_child_s_output_pipe_can_be_widened_and_still_carries_everything_it_writes()
    {
        // 3 MB in one go: with a wide pipe the child hands it over in few writes; none of it may be lost.
        using var child = ChildProcess.Start("head", ["-c", "3145728", "/dev/zero"]);
        Assert.True(child.WidenOutput(1 << 20));
        var read = 0L;
        var buffer = new byte[1 << 16];
        for (int n; (n = child.Output.Read(buffer)) > 0;) read += n;
        Assert.Equal(3145728, read);
    }

    [Fact]
    public void A_child_that_writes_much_to_its_error_output_runs_to_its_end_and_leaves_the_last_lines()
    {
        // About 1 MB of error lines, far beyond what a pipe holds, then a result on standard output.
        var script = "i=0; while [ $i -lt 20000 ]; do echo \"line $i of fifty bytes or so, to fill the pipe\" >&2; i=$((i+1)); done; echo done";

        var run = ChildProcess.Run("/bin/sh", ["-c", script], TimeSpan.FromSeconds(60));

        Assert.Equal(0, run.ExitCode);
        Assert.Equal("done\n", run.Output);
        Assert.Equal(ChildProcess.TailLines, run.Errors.Count);
        Assert.StartsWith("line 19999 ", run.Errors[^1]);
    }
}
