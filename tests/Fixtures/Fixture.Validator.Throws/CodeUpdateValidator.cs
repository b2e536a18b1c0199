/*
 * Fails each inspection with an InvalidOperationException whose message ends with the phase it was
 * given.
 */
namespace GameClient.CodeHotUpdate.Validation;

public static class CodeUpdateValidator
{
    public static string Inspect(string phase, string envelope, byte[]? content, string? publicKey, string platform) =>
        throw new InvalidOperationException("validator broke on " + phase);
}
