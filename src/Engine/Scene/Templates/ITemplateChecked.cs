namespace Quillmoor.Engine.Scene;

/// <summary>
/// A component that checks its own designer data once its template is built: what its fields say together (an
/// answer longer than its buttons, a row it needs in a table). The strict check of a template with its tables runs
/// it and reports each problem at the component's entry; loading a template to play never runs it.
/// </summary>
public interface ITemplateChecked
{
    /// <summary>Every problem of this component's data, in words a designer reads; none when it is sound.</summary>
    IEnumerable<string> TemplateProblems(ITableKeyIndex tables);
}
