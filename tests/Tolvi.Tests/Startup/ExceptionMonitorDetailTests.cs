/*
 * Feeds an ExceptionMonitor one oversized report and then many ordinary ones, and checks the text
 * it keeps for both its limits.
 */
using Tolvi.Startup;

namespace Tolvi.Tests.Startup;

/// <summary>The details scripts read stay small however much goes wrong, and keep what went wrong last.</summary>
public sealed class ExceptionMonitorDetailTests
{
    [Fact]
    public void A_huge_report_is_cut_with_its_length_and_the_details_keep_the_newest_whole_reports()
    {
        // The highest possible tolerance keeps the 201 reports below the monitor's threshold.
        var monitor = new ExceptionMonitor { tolerateExceptionCount = int.MaxValue };
        var huge = new string('x', 1 << 20);
        monitor.RecordException(huge);
        Assert.Equal(ExceptionMonitor.Separator + huge[..ExceptionMonitor.MaxReportLength] + $"…({huge.Length} characters)", monitor.exceptionDetailStr);

        for (var i = 0; i < 200; i++)
            monitor.RecordException($"report {i} " + new string('y', 1000));
        var details = monitor.exceptionDetailStr;
        // Old reports are dropped whole, so the text may fall short of the limit by up to one
        // report: about 1,011 characters and a separator, hence the margin of 1,100.
        Assert.InRange(details.Length, ExceptionMonitor.MaxDetailLength - 1100, ExceptionMonitor.MaxDetailLength);
        Assert.StartsWith(ExceptionMonitor.Separator + "report ", details);
        Assert.EndsWith("report 199 " + new string('y', 1000), details);
        // The count includes reports whose text has been dropped: the huge one and the 200 after
        // it.
        Assert.Equal(201, monitor.exceptionDetailCount);
    }
}
