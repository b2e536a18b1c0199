namespace GameClient.CodeHotUpdate.Validation;

// Found by its name, but players' five arguments never fit it: every inspection would fail.
public static class CodeUpdateValidator
{
    public static string Inspect(string phase, ReadOnlyMemory<byte> content) => phase + content.Length;
}
