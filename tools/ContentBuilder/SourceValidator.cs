/*
 * Parses JSON and YAML sources only to see whether they can be read, and throws the parsed result
 * away. Failures leave as a ContentException with a position counted from 1, whatever form the
 * parser reports it in. For YAML, a size and shape check runs before the parser, and
 * TrackingParser wraps the parser to remember a position for failures that carry none.
 */
using System.Text.Json;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;

namespace Quillmoor.ContentBuilder;

/// <summary>Refuses JSON and YAML sources that do not parse, naming the line and column.</summary>
public static class SourceValidator
{
    public static void CheckJson(string path, byte[] bytes)
    {
        try
        {
            using var document = JsonDocument.Parse(bytes);
        }
        catch (JsonException e)
        {
            // JsonException counts lines and bytes from 0, so both move up by one; the column
            // counts bytes, not characters.
            var line = (int)(e.LineNumber ?? 0) + 1;
            var column = (int)(e.BytePositionInLine ?? 0) + 1;
            throw new ContentException(new ContentError(path, line, column, "JSON does not parse: " + StripPosition(e.Message)));
        }
    }

    public static void CheckYaml(string path, string text)
    {
        if (Quillmoor.Engine.Scene.YamlLimits.Check(text, path) is { } refused)
            throw new ContentException(new ContentError(path, refused.Line, refused.Column, refused.Message));
        var parser = new TrackingParser(new Parser(new StringReader(text)));
        try
        {
            // Loading the node tree also catches duplicate keys and unknown aliases.
            new YamlStream().Load(parser);
        }
        catch (YamlException e)
        {
            throw new ContentException(new ContentError(path, (int)e.Start.Line, (int)e.Start.Column,
                "YAML does not parse: " + e.Message));
        }
        catch (InvalidOperationException)
        {
            // The parser gives up without a position on some unclosed flow collections.
            var at = parser.LastGood;
            throw new ContentException(new ContentError(path, (int)at.Line, (int)at.Column,
                "YAML does not parse: unexpected end after this point (an unclosed [ or {?)"));
        }
    }

    private static string StripPosition(string message)
    {
        // The exception's message ends with its own zero-based position, which would contradict
        // the line and column reported beside it.
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return cut < 0 ? message : message[..cut];
    }

    private sealed class TrackingParser : IParser
    {
        private readonly IParser inner;

        public TrackingParser(IParser inner)
        {
            this.inner = inner;
        }

        public Mark LastGood { get; private set; } = new Mark(0, 1, 1);

        public ParsingEvent Current => inner.Current;

        public bool MoveNext()
        {
            var moved = inner.MoveNext();
            // When the inner parser throws, this is not reached, and LastGood keeps the end of the
            // last event that was read.
            if (moved && inner.Current != null)
            {
                LastGood = inner.Current.End;
            }

            return moved;
        }
    }
}
