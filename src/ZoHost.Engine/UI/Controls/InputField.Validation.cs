namespace ZoHost.Engine;

public partial class InputField
{
    private const string EmailSymbols = "!#$%&'*+-/=?^_`{|}~";

    /// <summary>
    /// The character to put between <paramref name="before"/> and <paramref name="after"/> for
    /// a typed <paramref name="c"/> under the field's validation, or '\0' when it is refused.
    /// </summary>
    private char Validate(string before, string after, char c)
    {
        char last = before.Length > 0 ? before[^1] : '\0';
        char next = after.Length > 0 ? after[0] : '\0';
        switch (_characterValidation)
        {
            case CharacterValidation.None:
                return c;
            case CharacterValidation.Integer:
            case CharacterValidation.Decimal:
            {
                // Nothing goes in front of a leading minus sign.
                if (before.Length == 0 && next == '-') return '\0';
                if (c is >= '0' and <= '9') return c;
                if (c == '-' && before.Length == 0 && next != '-') return c;
                if (c == '.' && _characterValidation == CharacterValidation.Decimal && !before.Contains('.') && !after.Contains('.')) return c;
                return '\0';
            }
            case CharacterValidation.Alphanumeric:
                return c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' ? c : '\0';
            case CharacterValidation.Name:
                // Words start with a capital and go on in small letters; one apostrophe between
                // letters (O'Neil); single spaces between words.
                if (char.IsLetter(c))
                {
                    if (last == '\0' || last == ' ') return char.ToUpperInvariant(c);
                    return last == '\'' ? c : char.ToLowerInvariant(c);
                }
                if (c == '\'') return last is not ('\0' or ' ' or '\'') && next != '\'' && !before.Contains('\'') && !after.Contains('\'') ? c : '\0';
                if (c == ' ') return last is not ('\0' or ' ' or '\'') && next is not (' ' or '\'') ? c : '\0';
                return '\0';
            case CharacterValidation.EmailAddress:
                if (c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9') return c;
                if (c == '@') return before.Contains('@') || after.Contains('@') ? '\0' : c;
                if (c == '.') return last != '.' && next != '.' && last != '\0' ? c : '\0';
                return EmailSymbols.Contains(c) ? c : '\0';
        }
        return '\0';
    }
}
