namespace VideoLibrary.Engine;
