using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Quillmoor.Engine.Scene;

/// <summary>
/// The shape a YAML document may have before its node tree is built: building it recurses once per level, so a
/// document nested thousands deep would overflow the stack. Read event by event, without recursion.
/// </summary>
public static class YamlLimits
{
    public const int MaxDepth = 64;
    public const int MaxNodes = 1_000_000;

    /// <summary>Null when the document keeps within the limits (or does not parse: the loader says why), else the error at the node that broke them.</summary>
    public static TemplateError Check(string yaml, string fileName)
    {
        var parser = new Parser(new StringReader(yaml ?? ""));
        int depth = 0, nodes = 0;
        try
        {
            while (parser.MoveNext())
            {
                var e = parser.Current;
                switch (e)
                {
                    case MappingStart or SequenceStart:
                        nodes++;
                        if (++depth > MaxDepth) return Error(fileName, e, $"nested deeper than {MaxDepth} levels");
                        break;
                    case MappingEnd or SequenceEnd:
                        depth--;
                        break;
                    case Scalar or AnchorAlias:
                        nodes++;
                        break;
                }
                if (nodes > MaxNodes) return Error(fileName, e, $"more than {MaxNodes} nodes");
            }
        }
        catch (Exception ex) when (ex is YamlException or InvalidOperationException)
        {
            return null;
        }
        return null;
    }

    static TemplateError Error(string fileName, ParsingEvent e, string what) =>
        new(fileName, (int)e.Start.Line, (int)e.Start.Column, "YAML refused: " + what);
}
