namespace Engine;

/// <summary>
/// An object whose stored fields may lag behind its state (a value kept in another form until it is
/// read): storing and cloning call <see cref="BeforeRead"/> before they read its fields.
/// </summary>
internal interface IStoredFieldsSource
{
    void BeforeRead();
}
