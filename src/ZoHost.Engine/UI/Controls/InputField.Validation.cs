namespace ZoHost.Engine;

public partial class InputField
{
    private const string EmailSymbols = "!#$%&'*+-/=?^_`{|}~";

    /// <summary>
    /// What the validation looks at around the insertion point: the characters on either side
    /// and whether the text holds a dot, an at sign or an apostrophe; kept up to date as
    /// characters go in, so checking one costs the same however long the text.
    /// </summary>
    private struct Surroundings
    {
        public bool AtStart;
        public char Last, Next;
        public bool HasDot, HasAt, HasApostrophe;

        public Surroundings(string text, int at)
        {
            AtStart = at == 0;
            Last = at > 0 ? text[at - 1] : '\0';
            Next = at < text.Length ? text[at] : '\0';
            HasDot = text.Contains('.');
            HasAt = text.Contains('@');
            HasApostrophe = text.Contains('\'');
        }

        public void Took(char c)
        {
            AtStart = false;
            Last = c;
            HasDot |= c == '.';
            HasAt |= c == '@';
            HasApostrophe |= c == '\'';
        }
    }

    /// <summary>The character to put at the insertion point for a typed <paramref name="c"/> under the field's validation, or '\0' when it is refused.</summary>
    private char Validate(in Surroundings around, char c)
    {
        char last = around.Last, next = around.Next;
        switch (_characterValidation)
        {
            case CharacterValidation.None:
                return c;
            case CharacterValidation.Integer:
            case CharacterValidation.Decimal:
            {
                // Nothing goes in front of a leading minus sign.
                if (around.AtStart && next == '-') return '\0';
                if (c is >= '0' and <= '9') return c;
                if (c == '-' && around.AtStart && next != '-') return c;
                if (c == '.' && _characterValidation == CharacterValidation.Decimal && !around.HasDot) return c;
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
                if (c == '\'') return last is not ('\0' or ' ' or '\'') && next != '\'' && !around.HasApostrophe ? c : '\0';
                if (c == ' ') return last is not ('\0' or ' ' or '\'') && next is not (' ' or '\'') ? c : '\0';
                return '\0';
            case CharacterValidation.EmailAddress:
                if (c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9') return c;
                if (c == '@') return around.HasAt ? '\0' : c;
                if (c == '.') return last != '.' && next != '.' && last != '\0' ? c : '\0';
                return EmailSymbols.Contains(c) ? c : '\0';
        }
        return '\0';
    }
}
