using System.Globalization;
using System.Runtime.InteropServices;
using LibVLCSharp.Shared;
using Raylib_cs;

// The bare yardstick measures its own start and frames with the wall clock by design.
#pragma warning disable RS0030

namespace VideoLibrary.BareWindow;

/// <summary>
/// A bare Raylib-cs program: opens a 1280 x 720 window with the app's window flags and frame cap, clears
/// and draws a line of text each frame, and prints "first frame drawn" once the first frame is shown.
/// "--frames N" ends it after N frames (default 1). "--video FILE" also has libvlc decode FILE into one
/// memory buffer (RV32, the app's player options, silent audio) and draws the newest picture each frame
/// as a texture at 960 x 540, as the player view shows it. Nothing else is loaded.
/// </summary>
internal static class Program
{
    private const int Width = 1280;
    private const int Height = 720;

    private static int Main(string[] args)
    {
        int frames = 1;
        string? video = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--frames": frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--video": video = Path.GetFullPath(args[i + 1]); break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}");
                    return 2;
            }
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint); // the app's window flags
        Raylib.InitWindow(Width, Height, "bare window");
        Raylib.SetTargetFPS(60);
        using var decoder = video is null ? null : new Decoder(video);
        var texture = default(Texture2D);
        long uploaded = 0;
        for (int frame = 1; frame <= frames && !Raylib.WindowShouldClose(); frame++)
        {
            if (decoder is not null && decoder.Pictures != uploaded)
            {
                uploaded = decoder.Pictures;
                if (texture.Id == 0) texture = decoder.CreateTexture();
                decoder.Upload(texture);
            }

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkBlue);
            Raylib.DrawText("bare window", 20, 20, 32, Color.White);
            if (texture.Id != 0)
            {
                Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), new Rectangle(160, 90, 960, 540), default, 0, Color.White);
            }

            Raylib.EndDrawing();
            if (frame == 1) Console.Out.WriteLine("first frame drawn");
        }

        if (texture.Id != 0) Raylib.UnloadTexture(texture);
        Raylib.CloseWindow();
        Console.Out.WriteLine(decoder is null ? "done" : string.Create(CultureInfo.InvariantCulture, $"done; {decoder.Pictures} pictures decoded"));
        return 0;
    }

    /// <summary>libvlc decoding one file into one memory buffer of the picture's size, as the app's player asks for it.</summary>
    private sealed class Decoder : IDisposable
    {
        private const int PictureWidth = 1920;
        private const int PictureHeight = 1080;
        private readonly LibVLC _libVlc;
        private readonly MediaPlayer _player;
        private readonly Media _media;
        private readonly IntPtr _buffer;
        private readonly MediaPlayer.LibVLCVideoLockCb _lock;
        private readonly MediaPlayer.LibVLCVideoUnlockCb _unlock;
        private readonly MediaPlayer.LibVLCVideoDisplayCb _display;
        private long _pictures;

        public Decoder(string file)
        {
            if (OperatingSystem.IsLinux())
            {
                var handle = NativeLibrary.Load("libvlc.so.5");
                NativeLibrary.SetDllImportResolver(typeof(LibVLC).Assembly, (name, _, _) => name == "libvlc" ? handle : IntPtr.Zero);
            }

            Core.Initialize();
            _libVlc = new LibVLC("--quiet", "--no-xlib", "--no-video-title-show", "--no-osd", "--no-snapshot-preview", "--aout=adummy");
            _player = new MediaPlayer(_libVlc);
            _buffer = Marshal.AllocHGlobal(PictureWidth * PictureHeight * 4);
            _lock = (_, planes) =>
            {
                Marshal.WriteIntPtr(planes, _buffer);
                return IntPtr.Zero;
            };
            _unlock = (_, _, _) => { };
            _display = (_, _) => Interlocked.Increment(ref _pictures);
            _player.SetVideoFormat("RV32", PictureWidth, PictureHeight, PictureWidth * 4);
            _player.SetVideoCallbacks(_lock, _unlock, _display);
            _media = new Media(_libVlc, new Uri(file));
            _player.Play(_media);
        }

        public long Pictures => Interlocked.Read(ref _pictures);

        public Texture2D CreateTexture()
        {
            var image = new Image { Width = PictureWidth, Height = PictureHeight, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            unsafe
            {
                image.Data = (void*)_buffer;
                return Raylib.LoadTextureFromImage(image);
            }
        }

        public void Upload(Texture2D texture)
        {
            unsafe
            {
                Raylib.UpdateTexture(texture, (void*)_buffer);
            }
        }

        public void Dispose()
        {
            _player.Stop();
            _media.Dispose();
            _player.Dispose();
            _libVlc.Dispose();
            Marshal.FreeHGlobal(_buffer);
        }
    }
}
