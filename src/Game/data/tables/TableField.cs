namespace RailStrike.Game;

/// <summary>Element type of a table column, as stored in a column descriptor.</summary>
public enum TableBaseType
{
    NULL = 0,
    BYTE = 1,
    SHORT = 2,
    INT = 3,
    FLOAT = 4,
    BOOL = 5,
    STRING = 6,
    ULONG = 7,
}

/// <summary>Role of a table column.</summary>
public enum TableDefine
{
    Null = 0,
    Key = 1,
    BeTranslate = 2,
}

/// <summary>Width tag written in front of every integer cell.</summary>
public enum AttrType
{
    Type_Null = 0,
    Type_Zero = 1,
    Type_SByte = 2,
    Type_Short = 3,
    Type_Int = 4,
    Type_Long = 5,
    Type_ULong = 6,
    Type_Byte = 7,
    Type_UShort = 8,
    Type_UInt = 9,
}

/// <summary>One column descriptor of a table file.</summary>
public sealed class TableField
{
    // The table tool's vocabulary.
    public const string KEY = "key";
    public const string BeTranslate = "translate";
    public const string DEL = "del";
    public const string BYTE = "byte";
    public const string SHORT = "short";
    public const string INT = "int";
    public const string FLOAT = "float";
    public const string BOOL = "bool";
    public const string STRING = "string";
    public const string ULONG = "ulong";

    public string? strDefine;
    public TableDefine define;
    public string? strFieldType;
    public TableBaseType fieldType;
    public bool isBase = true;
    public bool isList;

    public void SetDefine(string strDefine)
    {
        this.strDefine = strDefine;
        define = strDefine switch
        {
            KEY => TableDefine.Key,
            BeTranslate => TableDefine.BeTranslate,
            _ => TableDefine.Null,
        };
    }

    public void SetFieldType(string strFieldType)
    {
        this.strFieldType = strFieldType;
        fieldType = strFieldType switch
        {
            BYTE => TableBaseType.BYTE,
            SHORT => TableBaseType.SHORT,
            INT => TableBaseType.INT,
            FLOAT => TableBaseType.FLOAT,
            BOOL => TableBaseType.BOOL,
            STRING => TableBaseType.STRING,
            ULONG => TableBaseType.ULONG,
            _ => throw new ArgumentException("SetFieldType"),
        };
    }
}

/// <summary>A cell that cannot be read: a width tag the cell kind does not accept, or a read past the row's bytes.</summary>
public sealed class TableReadException : Exception
{
    public TableReadException(string message) : base(message) { }
}
