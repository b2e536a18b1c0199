namespace GameClient.CodeHotUpdate.Validation;

// An Inspect that is not public static does not count.
public sealed class CodeUpdateValidator
{
    public string Inspect(string phase, string envelope, byte[]? content, string? publicKey, string platform) => "instance";

    internal static string Inspect(string phase) => "internal";
}
