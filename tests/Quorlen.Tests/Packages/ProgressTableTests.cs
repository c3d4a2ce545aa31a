/*
 * Checks the arithmetic behind the progress display: which part of the bar each archive gets, how
 * many archives a download kind has, and how built-in sub apps add up.
 */
using Quorlen.Packages;

namespace Quorlen.Tests.Packages;

public sealed class ProgressTableTests
{
    /// <summary>
    /// Each pair's first number is the sum of the pair before: with three archives 0 + 0.1 gives
    /// 0.1, then 0.1 + 0.4 gives 0.5. Steps or totals without an entry give two zeros.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 0f, 0.1f)]
    [InlineData(3, 2, 0.1f, 0.4f)]
    [InlineData(3, 3, 0.5f, 0.4f)]
    [InlineData(2, 1, 0f, 0.4f)]
    [InlineData(2, 2, 0.5f, 0.4f)]
    [InlineData(2, 3, 0.5f, 0.4f)]
    [InlineData(1, 1, 0f, 0.4f)]
    [InlineData(1, 2, 0.5f, 0.4f)]
    [InlineData(3, 4, 0f, 0f)]
    [InlineData(2, 0, 0f, 0f)]
    [InlineData(0, 5, 0f, 0f)]
    public void An_archive_of_a_full_download_reports_through_the_step_table(int total, int step, float a, float b) =>
        Assert.Equal((a, b), AppUpdateAndDownloader.DownloadZipProgress(step, total));

    /// <summary>
    /// A single archive gets the whole range whatever the step; the other totals match the full
    /// download.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0f, 1f)]
    [InlineData(1, 2, 0f, 1f)]
    [InlineData(1, 0, 0f, 1f)]
    [InlineData(3, 1, 0f, 0.1f)]
    [InlineData(3, 2, 0.1f, 0.4f)]
    [InlineData(3, 3, 0.5f, 0.4f)]
    [InlineData(2, 1, 0f, 0.4f)]
    [InlineData(2, 2, 0.5f, 0.4f)]
    [InlineData(2, 3, 0.5f, 0.4f)]
    [InlineData(2, 4, 0f, 0f)]
    [InlineData(3, 0, 0f, 0f)]
    public void An_archive_of_a_background_download_reports_through_its_own_table(int total, int step, float a, float b) =>
        Assert.Equal((a, b), AppBackgroundDownload.BGDDownloadZipProgress(step, total));

    /// <summary>
    /// Only the bits 1, 2 and 4 count: 6 is 2 + 4 and gives 2, 8 gives 0, and 15 gives 3.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(4, 1)]
    [InlineData(6, 2)]
    [InlineData(7, 3)]
    [InlineData(0, 0)]
    [InlineData(8, 0)]
    [InlineData(15, 3)]
    public void A_download_kind_counts_its_archive_bits(int type, int steps) =>
        Assert.Equal(steps, AppBackgroundDownload.StepCount(type));

    /// <summary>
    /// The share is i / n + (j + 1) / (3n), as each sub app has three archives. For i 2, j 1, n 4
    /// that is 0.5 + 2/12.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1f / 3)]
    [InlineData(0, 2, 1, 1f)]
    [InlineData(0, 0, 2, 1f / 6)]
    [InlineData(1, 0, 2, 0.5f + (1f / 6))]
    [InlineData(1, 2, 2, 1f)]
    [InlineData(2, 1, 4, 0.5f + (2f / 12))]
    public void The_built_in_sub_apps_report_their_share_after_each_archive(int i, int j, int n, float expected) =>
        Assert.Equal(expected, AppUpdateAndDownloader.SubAppProgress(i, j, n), 5);
}
