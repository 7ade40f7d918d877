using System.Text;

namespace Sipwheel.Platform.Localisation;

/// <summary>RFC 4180 records: comma-separated, quoted fields may hold commas, doubled quotes and line breaks.</summary>
public static class CsvReader
{
    /// <summary>Splits text into records of fields; a leading byte-order mark is skipped and blank lines are dropped.</summary>
    /// <exception cref="FormatException">A quoted field is not closed.</exception>
    public static List<List<string>> Parse(string text)
    {
        var records = new List<List<string>>();
        var record = new List<string>();
        var field = new StringBuilder();
        var i = text.Length > 0 && text[0] == '\uFEFF' ? 1 : 0;
        var line = 1;
        var quoted = false;      // inside a quoted field
        var fieldStarted = false; // the record has content (so a blank line is not a record)

        void EndField()
        {
            record.Add(field.ToString());
            field.Clear();
        }

        void EndRecord()
        {
            EndField();
            if (fieldStarted) records.Add(record);
            record = new List<string>();
            fieldStarted = false;
        }

        var quoteLine = 0;
        for (; i < text.Length; i++)
        {
            var c = text[i];
            if (quoted)
            {
                if (c == '"')
                {
                    if (i + 1 < text.Length && text[i + 1] == '"') { field.Append('"'); i++; }
                    else quoted = false;
                }
                else if (c == '\r')
                {
                    // line breaks inside a text come out as \n whatever the file's line ends (\r\n, \n or \r)
                    if (i + 1 < text.Length && text[i + 1] == '\n') i++;
                    line++;
                    field.Append('\n');
                }
                else
                {
                    if (c == '\n') line++;
                    field.Append(c);
                }
                continue;
            }
            switch (c)
            {
                case '"' when field.Length == 0:
                    quoted = true;
                    fieldStarted = true;
                    quoteLine = line;
                    break;
                case ',':
                    fieldStarted = true;
                    EndField();
                    break;
                case '\r' when i + 1 < text.Length && text[i + 1] == '\n':
                    break; // the \n ends the record
                case '\r':
                case '\n':
                    line++;
                    EndRecord();
                    break;
                default:
                    fieldStarted = true;
                    field.Append(c);
                    break;
            }
        }
        if (quoted) throw new FormatException($"a quoted field opened on line {quoteLine} is not closed");
        EndRecord();
        return records;
    }
}
