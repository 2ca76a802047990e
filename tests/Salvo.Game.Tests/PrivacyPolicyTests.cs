/*
 * Checks that PrivacyPolicy.Wrap cuts text into lines by width, and that Pages splits the loaded
 * policy into pages within the panel's limits without losing text.
 */
namespace Salvo.Game.Tests;

/// <summary>The policy that comes with the game, cut into the panel's lines and pages.</summary>
public class PrivacyPolicyTests
{
    /// <summary>
    /// "aaa bbb" fills exactly 7 columns and stays whole. At width 4 the ten-letter word is cut 4,
    /// 4, 2, and "kl" starts a new line because "ij kl" needs 5.
    /// </summary>
    [Theory]
    [InlineData("aaa bbb ccc", 7, new[] { "aaa bbb", "ccc" })]
    [InlineData("one\n\ntwo", 10, new[] { "one", "", "two" })]
    [InlineData("abcdefghij kl", 4, new[] { "abcd", "efgh", "ij", "kl" })]
    [InlineData("  spaced   out  ", 20, new[] { "spaced out" })]
    public void Lines_keep_whole_words_within_the_width_and_paragraphs_apart(string text, int columns, string[] lines)
    {
        Assert.Equal(lines, PrivacyPolicy.Wrap(text, columns));
    }

    /// <summary>
    /// The closing comparison drops spaces and line breaks on both sides, so rewrapping passes but
    /// a lost or reordered character fails.
    /// </summary>
    [Fact]
    public void The_shipped_policy_fits_the_panel_and_no_page_starts_with_a_blank_line()
    {
        var pages = PrivacyPolicy.Pages(PrivacyPolicy.Load());

        Assert.True(pages.Count > 1);
        Assert.All(pages, page =>
        {
            var lines = page.Split('\n');
            Assert.InRange(lines.Length, 1, PrivacyPolicy.LinesPerPage);
            // A blank line between paragraphs that lands on a page break must be dropped, not
            // carried over.
            Assert.NotEqual("", lines[0]);
            Assert.All(lines, line => Assert.True(line.Length <= PrivacyPolicy.Columns, line));
        });
        // Nothing is lost between the pages.
        Assert.Equal(
            string.Concat(PrivacyPolicy.Load().Split((char[])[' ', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries)),
            string.Concat(string.Join('\n', pages).Split((char[])[' ', '\n'], StringSplitOptions.RemoveEmptyEntries)));
    }
}
