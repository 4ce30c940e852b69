using Engine.Scene;
using Engine.Ui;

namespace Main;

/// <summary>Makes the templates of the two built-in forms from their layout texts (shipped under assets/forms/).</summary>
public static class BuiltinForms
{
    public const string UpdateResourceFormAsset = "forms/UpdateResourceForm.json";
    public const string NativeDialogFormAsset = "forms/NativeDialogForm.json";

    /// <summary>Roles: progressBar (picture), progressText, descriptionText and (optional) tipsText (labels).</summary>
    public static SceneObject UpdateResourceFormTemplate(string layoutText)
    {
        var (template, roles) = FormTemplate.Build("UpdateResourceForm", layoutText);
        UpdateResourceForm form = template.AddComponent<UpdateResourceForm>();
        form.Bind(
            FormTemplate.Part<Label>(roles, "progressText"),
            FormTemplate.Part<Label>(roles, "descriptionText"),
            FormTemplate.Part<Picture>(roles, "progressBar"),
            roles.ContainsKey("tipsText") ? FormTemplate.Part<Label>(roles, "tipsText") : null);
        return template;
    }

    /// <summary>Roles: messageText (label); confirmButton, cancelButton, otherButton (buttons, each with a label on itself or a child).</summary>
    public static SceneObject NativeDialogFormTemplate(string layoutText)
    {
        var (template, roles) = FormTemplate.Build("NativeDialogForm", layoutText);
        NativeDialogForm form = template.AddComponent<NativeDialogForm>();
        string[] names = ["confirmButton", "cancelButton", "otherButton"];
        var buttons = new Button[3];
        var labels = new Label[3];
        for (int i = 0; i < 3; i++)
        {
            buttons[i] = FormTemplate.Part<Button>(roles, names[i]);
            labels[i] = buttons[i].SceneObject.GetComponentInChildren<Label>(includeInactive: true)
                        ?? throw new FormatException($"The dialog's '{names[i]}' has no label.");
        }
        buttons[0].OnClick.AddListener(form.OnConfirmButtonClick);
        buttons[1].OnClick.AddListener(form.OnCancelButtonClick);
        buttons[2].OnClick.AddListener(form.OnOtherButtonClick);
        form.Bind(FormTemplate.Part<Label>(roles, "messageText"), buttons, labels);
        // Hidden until the first dialog opens.
        template.SetActive(false);
        return template;
    }
}
