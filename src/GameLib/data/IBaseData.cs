namespace GameLib.Data;

/// <summary>A named data set kept by <see cref="DataManager"/>.</summary>
public interface IBaseData
{
    string getName();

    /// <summary>Makes the data set ready; the data manager runs it as soon as the set is registered.</summary>
    void init();

    void clear();
}
