/*
 * Keeps one table's raw rows under their packed key bytes: CSVManager fills it through Init, and
 * the GetByKey overloads pack their ints the same way before reading the dictionary.
 */
namespace RailStrike.Game;

/// <summary>One parsed table: its raw rows in file order and the column descriptors they share.</summary>
public class CSVTable
{
    public Dictionary<byte[], CSVBytesData> csvBytesDataDic = new(ByteArrayComparer.Default);
    public List<TableField> fieldList = new();

    /// <summary>
    /// Takes both collections over without copying, so UnLoad empties the very objects passed in
    /// here.
    /// </summary>
    public void Init(Dictionary<byte[], CSVBytesData> csvBytesDataDic, List<TableField> fieldList)
    {
        this.csvBytesDataDic = csvBytesDataDic;
        this.fieldList = fieldList;
    }

    public CSVBytesData? GetCSVBytesData(byte[] key) => csvBytesDataDic.TryGetValue(key, out var row) ? row : null;
    public Dictionary<byte[], CSVBytesData> GetAllCSVBytesData() => csvBytesDataDic;

    public CSVBytesData? GetByKey(int key1) => GetCSVBytesData(CSVHelper.GetKey(key1));
    /// <summary>
    /// GetByKey(2, 3) looks for the bytes 02 00 00 00 03 00 00 00; swapping the values asks for a
    /// different row.
    /// </summary>
    public CSVBytesData? GetByKey(int key1, int key2) => GetCSVBytesData(CSVHelper.GetKey(key1, key2));
    public CSVBytesData? GetByKey(int key1, int key2, int key3) => GetCSVBytesData(CSVHelper.GetKey(key1, key2, key3));
    public CSVBytesData? GetByKey(int key1, int key2, int key3, int key4) => GetCSVBytesData(CSVHelper.GetKey(key1, key2, key3, key4));
    public CSVBytesData? GetByKey(int key1, int key2, int key3, int key4, int key5) => GetCSVBytesData(CSVHelper.GetKey(key1, key2, key3, key4, key5));

    public virtual void UnLoad(bool isRemove)
    {
        csvBytesDataDic.Clear();
        fieldList.Clear();
    }
}
