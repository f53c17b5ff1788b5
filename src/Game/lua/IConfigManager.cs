/// <summary>The script's configuration table: texts by language key.</summary>
public interface IConfigManager
{
    string getLanguage(int languageID);
}
