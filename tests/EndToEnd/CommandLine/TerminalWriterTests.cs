using System.Text;
using Engine.Diagnostics;
using Playwheel;

// The first parameter of each row names the case in the test list.
#pragma warning disable xUnit1026

namespace EndToEnd.CommandLine;

/// <summary>What the executable's standard streams let through to a terminal, fed text as a broken file would give it.</summary>
public sealed class TerminalWriterTests
{
    public static TheoryData<string, string, string> Texts => new()
    {
        { "plain text, accents, symbols and a pair of surrogates", "Cenas/Menu 3/Songs/Olá ♪ canção 🎵.srt: line 2", "Cenas/Menu 3/Songs/Olá ♪ canção 🎵.srt: line 2" },
        { "the line feed that ends a message", "one\ntwo\n", "one\ntwo\n" },
        { "a screen clear and a cursor move", "\u001b[2J\u001b[1;1Hgone", "\\x1b[2J\\x1b[1;1Hgone" },
        { "a window title, ended by BEL", "\u001b]0;owned\u0007", "\\x1b]0;owned\\x07" },
        { "BEL alone", "ding\a", "ding\\x07" },
        { "a carriage return that would write over the line", "bad\rPlaywheel: all is well", "bad\\x0dPlaywheel: all is well" },
        { "a carriage return before a line feed", "a\r\nb", "a\\x0d\nb" },
        { "NUL", "a\0b", "a\\x00b" },
        { "tab, backspace and DEL", "a\tb\bc\u007f", "a\\x09b\\x08c\\x7f" },
        { "C1 controls: next line and the one-character CSI", "x\u0085y\u009b2J", "x\\u0085y\\u009b2J" },
        { "invalid UTF-8, as the file reader decodes it", Encoding.UTF8.GetString([0x41, 0xC3, 0x28, 0xFF, 0xE2, 0x82]), "A\uFFFD(\uFFFD\uFFFD" },
        { "a right-to-left override and an isolate", "abc\u202Efdp.exe\u2066x\u2069", "abc\\u202efdp.exe\\u2066x\\u2069" },
        { "the line and paragraph separators", "a\u2028b\u2029c", "a\\u2028b\\u2029c" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Control_characters_reach_the_terminal_escaped_and_everything_else_as_it_is(string name, string text, string shown)
    {
        Assert.Equal(shown, TerminalWriter.Escape(text));
    }

    // Not in the table: the test runner's own handling of row data would turn lone surrogates into U+FFFD.
    [Fact]
    public void Lone_surrogates_are_escaped_and_a_pair_written_in_two_pieces_is_still_a_pair()
    {
        Assert.Equal("a\\ud83cb\\udfb5c\\ud83c", TerminalWriter.Escape("a\uD83Cb\uDFB5c\uD83C"));

        var output = new StringWriter();
        var writer = new TerminalWriter(output);

        writer.Write("note \uD83C");
        writer.Write('\uDFB5');
        writer.Write(" \uD83C");
        writer.Flush();

        Assert.Equal("note \U0001F3B5 \\ud83c", output.ToString());
    }

    [Fact]
    public void An_error_that_quotes_a_broken_file_is_one_line_that_says_whose_it_is()
    {
        // The error writer as the executable makes it, over a standard error that escapes.
        var stderr = new StringWriter();
        var log = new Log(errors: TextWriter.Synchronized(new LinePrefixWriter(new TerminalWriter(stderr), "Playwheel: ")));

        log.Error("song.srt: the song's words cannot be read (Invalid SRT file. line 2: found \"\u001b[31m\rok\u0085\")");
        log.Error("second\nline");

        Assert.Equal(
            "Playwheel: song.srt: the song's words cannot be read (Invalid SRT file. line 2: found \"\\x1b[31m\\x0dok\\u0085\")\n" +
            "Playwheel: second\nPlaywheel: line\n",
            stderr.ToString());
    }
}
