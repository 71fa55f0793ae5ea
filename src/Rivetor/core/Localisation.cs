namespace Rivetor.Core;

/// <summary>Languages the game has tables for (the system language is mapped onto these).</summary>
public enum SystemLanguage { English, Russian, Unknown }

/// <summary>One language's texts: interface texts by text id, block names by name index, help pages by page index.</summary>
public sealed class Localisation
{
    public SystemLanguage lang;
    public string[] worlds = [];
    public string[] blocks_names = [];
    public string[] helps = [];
}

/// <summary>The pages of one help dialog, as indices into the help pages.</summary>
public sealed class HelperDialoges
{
    public int[] dialoges = [];
}

/// <summary>Ids of the interface texts (the index into <see cref="Localisation.worlds"/>).</summary>
public enum TextId
{
    NewCreation, SaveWorld, LoadWorld, Workshop, Music,
    PlaceNewCreationHint, Static, Create, Cancel, Up, Down,
    Edit, Drive, RemoveCreationQuestion, Yes, No,
    Cubes, Mechanisms, Wheels, Flying, Water, Back,
    Delete, Focus, Controls, Paint, Correct, Save, Load, Upload, Play, Exit,
    Place, Rotate, DeleteHint, DeleteAll, Done, DeleteAllQuestion,
    FocusHint, ResetFocus, CameraFollow, Next, Close,
    RateQuestion, Rate, Later, NoThanks, ChooseBlock, BuildHint, Remove, Blocks,
    GameTitle, MenuHint, EditOrDrive, PreviewHint, AxisX, AxisY, AxisZ,
    SaveCreation, SaveNameHint, SaveNameExists, Overwrite, LoadCreation, NoSaves, Ok, DamagedSave, LoadFailed, SaveFailed,
    NameHasSeparator, NameIsDot, NameHasControl, NameHasForbidden, NameTooLong,
    AddControl, PushButton, Switch, HorizontalSlider, VerticalSlider, ShowKeys, HoldDirections,
    PlaceControlHint, PressKeyHint, PickBlocksHint, FlipDirectionsHint, ChooseIcon, KeysOverviewHint,
    SavedAs,
    SaveIsLink, SaveNameMismatch, SaveNameUnusable, SaveUnreadable, SaveNameUnreachable, SaveTooLarge,
    TooManyBlocks, SavesFolderUnreadable, StorageReadOnly, LoadingProgress,
    PaintHint, Palette, UsedColors, Darker, Lighter,
    SelectBlocksHint, MoveBlocks, CopyBlocks, Apply, MoveGroupHint, MoveKeysHint, UsedColorsEmpty, PickedCount,
    // The first steps of a new player.
    ScreenshotSaved, DeleteSaveQuestion, TapGroundFirst, NothingToControl, SwitchOn, SwitchOff,
    ChangeControl, Motors, YourControls, PickControlHint, RemoveControlHint, NoControlsYet, ChangeControlTitle,
    Position, DrivenBlocks, Directions, Icon, ChangeKey, PressNewKeyHint, KeyInUse, MoveControlHint,
    MotorsHint, Speed, TurnSpeed, Defaults,
    // Worlds, undo and redo, mirror building.
    SaveWorldTitle, WorldNameHint, WorldNameExists, NoWorldSaves, WorldLoadFailed, WorldSavedAs, DeleteWorldQuestion,
    Undo, Redo, Mirror,
    // Drive replays.
    Replay, SaveReplay, Replays, NoReplays, ReplaySavedAs, ReplayDamaged, ReplayTooNew, ReplayDiverged, Restart, Pause,
    ReplayEnded, DeleteReplayQuestion, ReplaySaveFailed,
    // The workshop screens and sharing.
    UploadTitle, YourName, CreationName, UserNameHint, CreationNameHint, Send, ForeignBlocksAlert, TooFewBlocksAlert,
    UploadDone, Share, SortNewest, SortTopRated, NoWorkshopCreations, WorkshopUnreachable, WorkshopNotAnswering,
    PleaseWait, SharedCreation, LoadIntoScene, ShareCreation, CopyLink, Email, OpenInBrowser, LinkCopied, Download, By,
}

/// <summary>Names of the catalogue blocks (the index into <see cref="Localisation.blocks_names"/>).</summary>
public enum BlockName
{
    CoreBlock, Cube, Plate, Wedge, Corner, Cylinder, Ball, Beam,
    MotorHinge, FreeHinge, Piston, Spring, SoftBallJoint, StiffBallJoint, TorqueBlock, CameraBlock, Sensor,
    SmallWheel, LargeWheel, FreeWheel,
    Jet, Balloon, Wing, SmallWing,
    Float, WaterScrew, WaterJet,
    SwitchSensor,
}

/// <summary>The language tables. The second entry, English, is also the fallback for languages without a table.</summary>
public static class Localisations
{
    public static Localisation[] All() => [Russian(), English()];

    /// <summary>Help dialogs 0 to 6 and their pages.</summary>
    public static HelperDialoges[] Dialogs() =>
    [
        new() { dialoges = [0, 1, 2] },
        new() { dialoges = [3, 4, 5] },
        new() { dialoges = [6] },
        new() { dialoges = [7, 8] },
        new() { dialoges = [9] },
        new() { dialoges = [10] },
        new() { dialoges = [11] },
    ];

    private static string[] Texts(params (TextId id, string text)[] entries)
    {
        var arr = new string[Enum.GetValues<TextId>().Length];
        foreach (var (id, text) in entries) arr[(int)id] = text;
        for (int i = 0; i < arr.Length; i++)
            if (arr[i] == null) throw new InvalidOperationException($"Text {(TextId)i} is missing.");
        return arr;
    }

    public static Localisation English() => new()
    {
        lang = SystemLanguage.English,
        worlds = Texts(
            (TextId.NewCreation, "New creation"), (TextId.SaveWorld, "Save world"), (TextId.LoadWorld, "Load world"),
            (TextId.Workshop, "Workshop"), (TextId.Music, "Music"),
            (TextId.PlaceNewCreationHint, "Tap the ground where the new creation should stand"),
            (TextId.Static, "Static"), (TextId.Create, "Create"), (TextId.Cancel, "Cancel"), (TextId.Up, "Up"), (TextId.Down, "Down"),
            (TextId.Edit, "Edit"), (TextId.Drive, "Drive"), (TextId.RemoveCreationQuestion, "Remove this creation and all its blocks?"),
            (TextId.Yes, "Yes"), (TextId.No, "No"),
            (TextId.Cubes, "Cubes"), (TextId.Mechanisms, "Mechanisms"), (TextId.Wheels, "Wheels"), (TextId.Flying, "Flying"),
            (TextId.Water, "Water"), (TextId.Back, "Back"),
            (TextId.Delete, "Delete"), (TextId.Focus, "Focus"), (TextId.Controls, "Controls"), (TextId.Paint, "Paint"),
            (TextId.Correct, "Move / copy"), (TextId.Save, "Save"), (TextId.Load, "Load"), (TextId.Upload, "Upload"),
            (TextId.Play, "Play"), (TextId.Exit, "Exit"),
            (TextId.Place, "Place"), (TextId.Rotate, "Rotate"),
            (TextId.DeleteHint, "Tap a block to delete it"), (TextId.DeleteAll, "Delete all"), (TextId.Done, "Done"),
            (TextId.DeleteAllQuestion, "Delete every block and every control of this creation?"),
            (TextId.FocusHint, "Tap a point to look at it"), (TextId.ResetFocus, "Reset"), (TextId.CameraFollow, "Follow"),
            (TextId.Next, "Next"), (TextId.Close, "Got it"),
            (TextId.RateQuestion, "Enjoying Rivetor? A rating helps a lot!"), (TextId.Rate, "Rate"), (TextId.Later, "Later"),
            (TextId.NoThanks, "No thanks"), (TextId.ChooseBlock, "Blocks"),
            (TextId.BuildHint, "Tap an anchor on your creation to attach a block"), (TextId.Remove, "Remove"), (TextId.Blocks, "blocks"),
            (TextId.GameTitle, "Rivetor"), (TextId.MenuHint, "Tap the pencil over a creation to build it, or make a new one"),
            (TextId.EditOrDrive, "What would you like to do?"),
            (TextId.PreviewHint, "Tap another anchor to move the block, turn it with the arrows, then place it"),
            (TextId.AxisX, "X"), (TextId.AxisY, "Y"), (TextId.AxisZ, "Z"),
            (TextId.SaveCreation, "Save creation"), (TextId.SaveNameHint, "Name (leave empty for a new one)"),
            (TextId.SaveNameExists, "A save with this name already exists. Overwrite it?"), (TextId.Overwrite, "Overwrite"),
            (TextId.LoadCreation, "Load creation"), (TextId.NoSaves, "You have no saved creations yet."), (TextId.Ok, "OK"),
            (TextId.DamagedSave, "Damaged save"), (TextId.LoadFailed, "This save is damaged and cannot be loaded."),
            (TextId.SaveFailed, "The creation could not be saved."),
            (TextId.NameHasSeparator, "A name cannot contain / or \\"), (TextId.NameIsDot, "A name cannot be \".\" or \"..\""),
            (TextId.NameHasControl, "A name cannot contain control characters"),
            (TextId.NameHasForbidden, "A name cannot contain : * ? \" < > |"),
            (TextId.NameTooLong, "A name can be at most 64 characters long"),
            (TextId.AddControl, "Add a control"), (TextId.PushButton, "Button"), (TextId.Switch, "Switch"),
            (TextId.HorizontalSlider, "Horizontal slider"), (TextId.VerticalSlider, "Vertical slider"), (TextId.ShowKeys, "Show keys"),
            (TextId.HoldDirections, "Hold to see directions"),
            (TextId.PlaceControlHint, "Tap the screen where the control should be, then press Next"),
            (TextId.PressKeyHint, "Press the key for this control (Esc cancels). A key already in use is edited."),
            (TextId.PickBlocksHint, "Tap the red blocks this control drives; chosen ones turn green"),
            (TextId.FlipDirectionsHint, "Arrows show which way each block moves; tap one to flip it. Wheels on opposite sides usually need opposite directions"),
            (TextId.ChooseIcon, "Choose an icon"), (TextId.KeysOverviewHint, "The keys of this creation over the blocks they drive"),
            (TextId.SavedAs, "Saved as \u201c{0}\u201d"),
            (TextId.SaveIsLink, "Link, not a save"), (TextId.SaveNameMismatch, "Name does not match"),
            (TextId.SaveNameUnusable, "Name not usable"), (TextId.SaveUnreadable, "Cannot be read"),
            (TextId.SaveNameUnreachable, "Remove by hand"), (TextId.SaveTooLarge, "Too large"),
            (TextId.TooManyBlocks, "This creation has more than {0} blocks, more than the game can load."),
            (TextId.SavesFolderUnreadable, "The saves folder cannot be read."),
            (TextId.StorageReadOnly, "Nothing can be saved: the game's data folder cannot be written."),
            (TextId.LoadingProgress, "Loading\u2026 {0}%"),
            (TextId.PaintHint, "Choose a colour, then tap blocks to paint them"), (TextId.Palette, "Palette"),
            (TextId.UsedColors, "Used colours"), (TextId.Darker, "Darker"), (TextId.Lighter, "Lighter"),
            (TextId.SelectBlocksHint, "Tap blocks to pick them (tap again to let go), then move or copy them"),
            (TextId.MoveBlocks, "Move"), (TextId.CopyBlocks, "Copy"), (TextId.Apply, "Apply"),
            (TextId.MoveGroupHint, "Hold an arrow to move the group, turn it with the buttons, then apply"),
            (TextId.MoveKeysHint, "Keys: arrows and Page Up / Down move, Q E, R F, Z C turn"),
            (TextId.UsedColorsEmpty, "The colours you paint with gather here"), (TextId.PickedCount, "Picked: {0}"),
            // The first steps of a new player.
            (TextId.ScreenshotSaved, "Screenshot saved: {0}"),
            (TextId.DeleteSaveQuestion, "Delete this save? It cannot be brought back."),
            (TextId.TapGroundFirst, "First tap the ground where the new creation should stand"),
            (TextId.NothingToControl, "Nothing to control yet: add wheels, hinges, pistons or jets first, then come back"),
            (TextId.SwitchOn, "on"), (TextId.SwitchOff, "off"),
            (TextId.ChangeControl, "Change"), (TextId.Motors, "Motors"), (TextId.YourControls, "Your controls"),
            (TextId.PickControlHint, "Pick the control to change; a sensor has a marker over its block"),
            (TextId.RemoveControlHint, "Tap a control to remove it. A sensor goes when its block is deleted."),
            (TextId.NoControlsYet, "This creation has no controls yet"), (TextId.ChangeControlTitle, "Change control"),
            (TextId.Position, "Position"), (TextId.DrivenBlocks, "Blocks"), (TextId.Directions, "Directions"), (TextId.Icon, "Icon"),
            (TextId.ChangeKey, "Change key"), (TextId.PressNewKeyHint, "Press the new key for this control (Esc keeps the old one)"),
            (TextId.KeyInUse, "{0} already drives another control. Choose another key."),
            (TextId.MoveControlHint, "Tap the screen where the control should go"),
            (TextId.MotorsHint, "Tap a red block to set its speed"), (TextId.Speed, "Speed"), (TextId.TurnSpeed, "Top turning speed"),
            (TextId.Defaults, "Defaults"),
            // Worlds, undo and redo, mirror building.
            (TextId.SaveWorldTitle, "Save the world"), (TextId.WorldNameHint, "World name"),
            (TextId.WorldNameExists, "A world of this name is already saved. Save over it?"),
            (TextId.NoWorldSaves, "You have no saved worlds yet. Save one from the creation menu."),
            (TextId.WorldLoadFailed, "This world file is damaged and cannot be loaded."),
            (TextId.WorldSavedAs, "World saved as \u201c{0}\u201d"),
            (TextId.DeleteWorldQuestion, "Delete this world? It cannot be brought back."),
            (TextId.Undo, "Undo"), (TextId.Redo, "Redo"), (TextId.Mirror, "Mirror"),
            (TextId.Replay, "Replay"), (TextId.SaveReplay, "Save replay"), (TextId.Replays, "Replays"),
            (TextId.NoReplays, "No saved replays yet. Drive a creation, press Back, then Replay and Save replay."),
            (TextId.ReplaySavedAs, "Replay saved as {0}"), (TextId.ReplayDamaged, "This replay file is damaged and cannot be played."),
            (TextId.ReplayTooNew, "This replay was made by a newer version of the game."),
            (TextId.ReplayDiverged, "The replay has drifted {0} cm from the recorded drive"), (TextId.Restart, "Restart"),
            (TextId.Pause, "Pause"), (TextId.ReplayEnded, "End of the drive"), (TextId.DeleteReplayQuestion, "Delete this replay?"),
            (TextId.ReplaySaveFailed, "The replay could not be saved."),
            // The workshop screens and sharing.
            (TextId.UploadTitle, "Upload to the workshop"), (TextId.YourName, "Your name"), (TextId.CreationName, "Creation name"),
            (TextId.UserNameHint, "How others will see you"), (TextId.CreationNameHint, "Name your creation"), (TextId.Send, "Upload"),
            (TextId.ForeignBlocksAlert, "This creation has blocks built by another player. Only what you built yourself can be uploaded."),
            (TextId.TooFewBlocksAlert, "A creation needs at least 20 blocks to go into the workshop. Add a few more!"),
            (TextId.UploadDone, "Your creation is in the workshop! Share it with your friends."), (TextId.Share, "Share"),
            (TextId.SortNewest, "Newest"), (TextId.SortTopRated, "Top rated"),
            (TextId.NoWorkshopCreations, "No creations in the workshop yet. Upload the first one!"),
            (TextId.WorkshopUnreachable, "The workshop could not be reached. Check your connection and try again."),
            (TextId.WorkshopNotAnswering, "The workshop is not answering right now. Please try again later."),
            (TextId.PleaseWait, "Please wait\u2026"), (TextId.SharedCreation, "A creation shared with you"), (TextId.LoadIntoScene, "Load"),
            (TextId.ShareCreation, "Share creation"), (TextId.CopyLink, "Copy link"), (TextId.Email, "Email"),
            (TextId.OpenInBrowser, "Open in browser"), (TextId.LinkCopied, "Link copied to the clipboard"), (TextId.Download, "Download"),
            (TextId.By, "by {0}")),
        blocks_names =
        [
            "Core block", "Cube", "Plate", "Wedge", "Corner", "Cylinder", "Ball", "Beam",
            "Motor hinge", "Free hinge", "Piston", "Spring", "Soft ball joint", "Stiff ball joint", "Torque block", "Camera", "Sensor",
            "Small wheel", "Large wheel", "Free wheel",
            "Jet", "Balloon", "Wing", "Small wing",
            "Float", "Water screw", "Water jet",
            "Switch sensor",
        ],
        helps =
        [
            "Welcome to Rivetor! Here you build machines out of blocks and then drive, sail or fly them.",
            "Tap \"New creation\", tap the ground to put down its core block, and confirm.",
            "Each creation has a button that floats over it. Tap it to build, and use the cross to remove the creation.",
            "Pick a category and a block on the left, then tap one of the small anchor points on your creation.",
            "A green preview fits, a red one is blocked by another block. Turn it with the arrows and press the tick to place it.",
            "Look around: hold the right mouse button and move, roll the wheel to zoom, hold the middle button to pan.",
            "These creations were shared by other players. Vote for the ones you like and load them into your scene.",
            "Controls make your machine move: each button, switch, slider or key drives the motors, pistons and thrusters you pick.",
            "Add a control, choose the blocks it drives, then set with the arrows which way each of them moves.",
            "Pick a colour from the palette, the sliders or the colours you used before, then tap blocks to paint them.",
            "Tap blocks to select them, then move, turn or copy them together and apply.",
            "This creation has no controls yet. Go back to the editor and open Controls to add buttons or keys.",
        ],
    };

    public static Localisation Russian() => new()
    {
        lang = SystemLanguage.Russian,
        worlds = Texts(
            (TextId.NewCreation, "Новая постройка"), (TextId.SaveWorld, "Сохранить мир"), (TextId.LoadWorld, "Загрузить мир"),
            (TextId.Workshop, "Мастерская"), (TextId.Music, "Музыка"),
            (TextId.PlaceNewCreationHint, "Коснитесь земли там, где встанет новая постройка"),
            (TextId.Static, "Неподвижная"), (TextId.Create, "Создать"), (TextId.Cancel, "Отмена"), (TextId.Up, "Выше"), (TextId.Down, "Ниже"),
            (TextId.Edit, "Строить"), (TextId.Drive, "Управлять"), (TextId.RemoveCreationQuestion, "Удалить эту постройку со всеми блоками?"),
            (TextId.Yes, "Да"), (TextId.No, "Нет"),
            (TextId.Cubes, "Кубы"), (TextId.Mechanisms, "Механизмы"), (TextId.Wheels, "Колёса"), (TextId.Flying, "Полёт"),
            (TextId.Water, "Вода"), (TextId.Back, "Назад"),
            (TextId.Delete, "Удалить"), (TextId.Focus, "Фокус"), (TextId.Controls, "Кнопки"), (TextId.Paint, "Краска"),
            (TextId.Correct, "Сдвиг / копия"), (TextId.Save, "Сохранить"), (TextId.Load, "Загрузить"), (TextId.Upload, "Выложить"),
            (TextId.Play, "Играть"), (TextId.Exit, "Выход"),
            (TextId.Place, "Поставить"), (TextId.Rotate, "Повернуть"),
            (TextId.DeleteHint, "Коснитесь блока, чтобы удалить его"), (TextId.DeleteAll, "Удалить всё"), (TextId.Done, "Готово"),
            (TextId.DeleteAllQuestion, "Удалить все блоки и все кнопки этой постройки?"),
            (TextId.FocusHint, "Коснитесь точки, чтобы посмотреть на неё"), (TextId.ResetFocus, "Сброс"), (TextId.CameraFollow, "Следить"),
            (TextId.Next, "Дальше"), (TextId.Close, "Понятно"),
            (TextId.RateQuestion, "Нравится Rivetor? Оценка очень поможет!"), (TextId.Rate, "Оценить"), (TextId.Later, "Позже"),
            (TextId.NoThanks, "Нет, спасибо"), (TextId.ChooseBlock, "Блоки"),
            (TextId.BuildHint, "Коснитесь точки крепления, чтобы присоединить блок"), (TextId.Remove, "Убрать"), (TextId.Blocks, "блоков"),
            (TextId.GameTitle, "Rivetor"), (TextId.MenuHint, "Нажмите карандаш над постройкой, чтобы строить, или создайте новую"),
            (TextId.EditOrDrive, "Что вы хотите сделать?"),
            (TextId.PreviewHint, "Коснитесь другой точки, чтобы переставить блок, поверните его стрелками и поставьте"),
            (TextId.AxisX, "X"), (TextId.AxisY, "Y"), (TextId.AxisZ, "Z"),
            (TextId.SaveCreation, "Сохранить постройку"), (TextId.SaveNameHint, "Название (пусто — придумаем сами)"),
            (TextId.SaveNameExists, "Сохранение с таким названием уже есть. Заменить его?"), (TextId.Overwrite, "Заменить"),
            (TextId.LoadCreation, "Загрузить постройку"), (TextId.NoSaves, "Сохранённых построек пока нет."), (TextId.Ok, "ОК"),
            (TextId.DamagedSave, "Файл повреждён"), (TextId.LoadFailed, "Это сохранение повреждено, его нельзя загрузить."),
            (TextId.SaveFailed, "Не удалось сохранить постройку."),
            (TextId.NameHasSeparator, "В названии не может быть знаков / и \\"), (TextId.NameIsDot, "Название не может быть «.» или «..»"),
            (TextId.NameHasControl, "В названии не может быть управляющих символов"),
            (TextId.NameHasForbidden, "В названии не может быть знаков : * ? \" < > |"),
            (TextId.NameTooLong, "Название — не длиннее 64 символов"),
            (TextId.AddControl, "Новая кнопка"), (TextId.PushButton, "Кнопка"), (TextId.Switch, "Переключатель"),
            (TextId.HorizontalSlider, "Горизонтальный ползунок"), (TextId.VerticalSlider, "Вертикальный ползунок"), (TextId.ShowKeys, "Показать клавиши"),
            (TextId.HoldDirections, "Удерживайте: направления"),
            (TextId.PlaceControlHint, "Коснитесь экрана там, где будет кнопка, и нажмите «Дальше»"),
            (TextId.PressKeyHint, "Нажмите клавишу для этой кнопки (Esc — отмена). Занятая клавиша будет изменена."),
            (TextId.PickBlocksHint, "Коснитесь красных блоков, которыми управляет кнопка; выбранные станут зелёными"),
            (TextId.FlipDirectionsHint, "Стрелки показывают, куда движется каждый блок; коснитесь стрелки, чтобы сменить направление. Колёсам с разных сторон обычно нужны разные направления"),
            (TextId.ChooseIcon, "Выберите значок"), (TextId.KeysOverviewHint, "Клавиши этой постройки над блоками, которыми они управляют"),
            (TextId.SavedAs, "Сохранено как \u00ab{0}\u00bb"),
            (TextId.SaveIsLink, "Ссылка, не сохранение"), (TextId.SaveNameMismatch, "Имя не совпадает"),
            (TextId.SaveNameUnusable, "Имя не подходит"), (TextId.SaveUnreadable, "Не читается"),
            (TextId.SaveNameUnreachable, "Удалите вручную"), (TextId.SaveTooLarge, "Слишком большой"),
            (TextId.TooManyBlocks, "В этой постройке больше {0} блоков — больше, чем может загрузить игра."),
            (TextId.SavesFolderUnreadable, "Папку сохранений не удаётся прочитать."),
            (TextId.StorageReadOnly, "Сохранять нельзя: в папку данных игры невозможно записать."),
            (TextId.LoadingProgress, "Загрузка\u2026 {0}%"),
            (TextId.PaintHint, "Выберите цвет и касайтесь блоков, чтобы покрасить их"), (TextId.Palette, "Палитра"),
            (TextId.UsedColors, "Ваши цвета"), (TextId.Darker, "Темнее"), (TextId.Lighter, "Светлее"),
            (TextId.SelectBlocksHint, "Коснитесь блоков, чтобы выбрать их (ещё раз — отменить), затем сдвиньте или скопируйте"),
            (TextId.MoveBlocks, "Сдвинуть"), (TextId.CopyBlocks, "Копировать"), (TextId.Apply, "Применить"),
            (TextId.MoveGroupHint, "Удерживайте стрелку, чтобы двигать группу, поворачивайте кнопками и примените"),
            (TextId.MoveKeysHint, "Клавиши: стрелки и Page Up / Down — сдвиг, Q E, R F, Z C — поворот"),
            (TextId.UsedColorsEmpty, "Здесь соберутся цвета, которыми вы красите"), (TextId.PickedCount, "Выбрано: {0}"),
            // The first steps of a new player.
            (TextId.ScreenshotSaved, "Снимок экрана сохранён: {0}"),
            (TextId.DeleteSaveQuestion, "Удалить это сохранение? Вернуть его будет нельзя."),
            (TextId.TapGroundFirst, "Сначала коснитесь земли там, где встанет новая постройка"),
            (TextId.NothingToControl, "Управлять пока нечем: сначала добавьте колёса, шарниры, поршни или двигатели"),
            (TextId.SwitchOn, "вкл"), (TextId.SwitchOff, "выкл"),
            (TextId.ChangeControl, "Изменить"), (TextId.Motors, "Моторы"), (TextId.YourControls, "Ваши кнопки"),
            (TextId.PickControlHint, "Выберите кнопку, которую хотите изменить; над датчиком — значок"),
            (TextId.RemoveControlHint, "Коснитесь кнопки, чтобы убрать её. Датчик уходит вместе со своим блоком."),
            (TextId.NoControlsYet, "У этой постройки ещё нет кнопок"), (TextId.ChangeControlTitle, "Изменить кнопку"),
            (TextId.Position, "Положение"), (TextId.DrivenBlocks, "Блоки"), (TextId.Directions, "Направления"), (TextId.Icon, "Значок"),
            (TextId.ChangeKey, "Сменить клавишу"), (TextId.PressNewKeyHint, "Нажмите новую клавишу для этой кнопки (Esc — оставить прежнюю)"),
            (TextId.KeyInUse, "Клавиша {0} уже занята другой кнопкой. Выберите другую."),
            (TextId.MoveControlHint, "Коснитесь экрана там, где будет кнопка"),
            (TextId.MotorsHint, "Коснитесь красного блока, чтобы задать его скорость"), (TextId.Speed, "Скорость"),
            (TextId.TurnSpeed, "Предельная скорость вращения"), (TextId.Defaults, "Сброс"),
            // Worlds, undo and redo, mirror building.
            (TextId.SaveWorldTitle, "Сохранить мир"), (TextId.WorldNameHint, "Название мира"),
            (TextId.WorldNameExists, "Мир с таким названием уже сохранён. Сохранить поверх?"),
            (TextId.NoWorldSaves, "Сохранённых миров пока нет. Сохраните мир из меню построек."),
            (TextId.WorldLoadFailed, "Файл этого мира повреждён, его нельзя загрузить."),
            (TextId.WorldSavedAs, "Мир сохранён как \u00ab{0}\u00bb"),
            (TextId.DeleteWorldQuestion, "Удалить этот мир? Вернуть его будет нельзя."),
            (TextId.Undo, "Отменить"), (TextId.Redo, "Вернуть"), (TextId.Mirror, "Зеркало"),
            (TextId.Replay, "Повтор"), (TextId.SaveReplay, "Сохранить повтор"), (TextId.Replays, "Повторы"),
            (TextId.NoReplays, "Сохранённых повторов пока нет. Прокатитесь, нажмите «Назад», затем «Повтор» и «Сохранить повтор»."),
            (TextId.ReplaySavedAs, "Повтор сохранён: {0}"), (TextId.ReplayDamaged, "Файл повтора повреждён, его нельзя воспроизвести."),
            (TextId.ReplayTooNew, "Этот повтор сделан более новой версией игры."),
            (TextId.ReplayDiverged, "Повтор отклонился от записи на {0} см"), (TextId.Restart, "Сначала"),
            (TextId.Pause, "Пауза"), (TextId.ReplayEnded, "Конец поездки"), (TextId.DeleteReplayQuestion, "Удалить этот повтор?"),
            (TextId.ReplaySaveFailed, "Повтор не удалось сохранить."),
            // The workshop screens and sharing.
            (TextId.UploadTitle, "Выложить в мастерскую"), (TextId.YourName, "Ваше имя"), (TextId.CreationName, "Название постройки"),
            (TextId.UserNameHint, "Так вас увидят другие"), (TextId.CreationNameHint, "Назовите постройку"), (TextId.Send, "Выложить"),
            (TextId.ForeignBlocksAlert, "В этой постройке есть блоки другого игрока. Выложить можно только то, что вы построили сами."),
            (TextId.TooFewBlocksAlert, "Чтобы попасть в мастерскую, в постройке должно быть не меньше 20 блоков. Добавьте ещё!"),
            (TextId.UploadDone, "Ваша постройка в мастерской! Поделитесь ею с друзьями."), (TextId.Share, "Поделиться"),
            (TextId.SortNewest, "Новые"), (TextId.SortTopRated, "Лучшие"),
            (TextId.NoWorkshopCreations, "В мастерской пока нет построек. Выложите первую!"),
            (TextId.WorkshopUnreachable, "Не удалось связаться с мастерской. Проверьте подключение и попробуйте ещё раз."),
            (TextId.WorkshopNotAnswering, "Мастерская сейчас не отвечает. Попробуйте позже."),
            (TextId.PleaseWait, "Подождите\u2026"), (TextId.SharedCreation, "С вами поделились постройкой"), (TextId.LoadIntoScene, "Загрузить"),
            (TextId.ShareCreation, "Поделиться постройкой"), (TextId.CopyLink, "Копировать ссылку"), (TextId.Email, "Почта"),
            (TextId.OpenInBrowser, "Открыть в браузере"), (TextId.LinkCopied, "Ссылка скопирована"), (TextId.Download, "Загрузить"),
            (TextId.By, "автор: {0}")),
        blocks_names =
        [
            "Ядро", "Куб", "Пластина", "Клин", "Угол", "Цилиндр", "Шар", "Балка",
            "Мотор-шарнир", "Свободный шарнир", "Поршень", "Пружина", "Мягкий шаровой шарнир", "Жёсткий шаровой шарнир", "Крутящий блок", "Камера", "Датчик",
            "Малое колесо", "Большое колесо", "Свободное колесо",
            "Двигатель", "Воздушный шар", "Крыло", "Малое крыло",
            "Поплавок", "Гребной винт", "Водомёт",
            "Датчик-переключатель",
        ],
        helps =
        [
            "Добро пожаловать в Rivetor! Здесь вы строите машины из блоков, а потом ездите, плаваете и летаете на них.",
            "Нажмите «Новая постройка», коснитесь земли, чтобы поставить ядро, и подтвердите.",
            "Над каждой постройкой висит кнопка. Нажмите её, чтобы строить, а крестик — чтобы удалить постройку.",
            "Выберите слева раздел и блок, затем коснитесь одной из точек крепления на постройке.",
            "Зелёный блок встаёт, красный мешает другому блоку. Поверните его стрелками и нажмите галочку.",
            "Осмотр: правая кнопка мыши — поворот, колесо — приближение, средняя кнопка — сдвиг.",
            "Это постройки других игроков. Голосуйте за понравившиеся и загружайте их в свою сцену.",
            "Кнопки приводят машину в движение: каждая кнопка, переключатель, ползунок или клавиша управляет выбранными моторами, поршнями и двигателями.",
            "Добавьте кнопку, выберите блоки, которыми она управляет, и стрелками задайте, куда движется каждый из них.",
            "Выберите цвет на палитре, ползунками или из использованных цветов и касайтесь блоков, чтобы покрасить их.",
            "Выберите блоки касанием, затем вместе сдвиньте, поверните или скопируйте их и примените.",
            "У этой постройки ещё нет кнопок. Вернитесь в редактор и откройте «Кнопки», чтобы добавить кнопки или клавиши.",
        ],
    };
}
