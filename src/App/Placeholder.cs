namespace VideoLibrary.App;
