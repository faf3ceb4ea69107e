/*
 * Checks that creating a host deletes temporary data folders whose name holds the id of an ended
 * process, and keeps those of a running one.
 */
using System.Diagnostics;

namespace Engine.Tests.Storage;

public class HostFolderTests
{
    [Fact]
    public void A_new_host_deletes_the_data_folders_of_ended_hosts_only()
    {
        // A process that has already exited supplies an id that was real but is no longer running.
        using var ended = Process.Start(new ProcessStartInfo("true"))!;
        ended.WaitForExit();
        var left = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), $"morvik-host-{ended.Id}-{Guid.NewGuid():N}")).FullName;
        var live = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), $"morvik-host-{Environment.ProcessId}-{Guid.NewGuid():N}")).FullName;
        try
        {
            using (new HeadlessHost()) { }
            Assert.False(Directory.Exists(left));
            Assert.True(Directory.Exists(live));
        }
        finally
        {
            // Normally the host has deleted this folder, so it is removed here only if the check
            // failed.
            if (Directory.Exists(left)) Directory.Delete(left);
            Directory.Delete(live);
        }
    }
}
