namespace GameClient.CodeHotUpdate.Validation;

// Echoes its arguments; an envelope text of "empty" or "none" asks for the empty text or no text back.
public static class CodeUpdateValidator
{
    public static string? Inspect(string phase, string envelope, byte[]? content, string? publicKey, string platform) => envelope switch
    {
        "empty" => "",
        "none" => null,
        _ => $"{phase}|{envelope}|{(content is null ? "no content" : content.Length + " bytes")}|{publicKey}|{platform}",
    };
}
