/// <summary>Phases of the start-up update, in the order they run.</summary>
public enum HotUpdateState
{
    HUS_None = 0,
    HUS_解压资源 = 1,
    HUS_检测热更新 = 2,
    HUS_正在热更新 = 3,
    HUS_热更完毕 = 4,
}
