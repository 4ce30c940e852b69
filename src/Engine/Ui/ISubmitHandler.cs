namespace Engine.Ui;

/// <summary>A component told when the submit key (Enter) is pressed while its object is selected.</summary>
public interface ISubmitHandler
{
    void OnSubmit();
}
