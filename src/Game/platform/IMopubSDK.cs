/// <summary>What a script's ad table implements: it receives every ad report text.</summary>
public interface IMopubSDK
{
    void listenCallBack(string param);
}
