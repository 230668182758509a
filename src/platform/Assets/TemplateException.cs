namespace Updraft.Platform.Assets;

/// <summary>A template, scene or data asset that cannot be read; the message names the file, the object and the field.</summary>
public sealed class TemplateException : Exception
{
    public string File { get; }
    public string ObjectPath { get; }
    public string Field { get; }

    public TemplateException(string file, string objectPath, string field, string problem, Exception? inner = null)
        : base($"{file}: object '{objectPath}'{(field.Length > 0 ? $", field '{field}'" : "")}: {problem}", inner)
    {
        File = file; ObjectPath = objectPath; Field = field;
    }
}
