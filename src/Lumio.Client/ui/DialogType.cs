namespace UI;

/// <summary>
/// Every dialog. The member name names the controller class ("UI." + name + "Controller")
/// and the view template ("UIs/" + name), so members are never renamed.
/// </summary>
public enum DialogType
{
    None = 0,
    Profiler = 1,
    Login = 2,
    SignUp = 3,
    ChatInput = 4,
    VoiceInput = 5,
    PlayerHead = 6,
    Menu = 7,
    Avatar = 8,
    LoadingCircle = 9,
    MessageBox = 10,
    PlayersList = 11,
    TermOfService = 13,
    News = 14,
    Tutorial = 16,
    Localication = 17,
    Prop = 18,
    RoomMenu = 20,
    RoomSelect = 21,
    RoomCreate = 22,
    Entry = 23,
    Profile = 24,
    Message = 25,
    DataPolicy = 26,
    NameSetting = 27,
    Loading = 28,
    PermissionPrompt = 60,
    PermissionSettings = 61,
    ChatHistory = 70,
}
