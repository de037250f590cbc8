#include "send_queue.hpp"

namespace qnet {

SendQueue::Push SendQueue::push(const uint8_t* data, size_t size) {
    std::lock_guard<std::mutex> guard(mutex_);
    if (closed_) return Push::Closed;
    if (write_now_ != nullptr && waiting_.empty() && !runner_writing_) {
        const size_t written = write_now_(write_context_, data, size);
        if (written == size) return Push::Written;
        // The rest goes after it through the runner, ahead of anything sent later.
        data += written;
        size -= written;
    }
    if (waiting_.bytes.size() + size > limit_) return Push::Full;
    waiting_.bytes.insert(waiting_.bytes.end(), data, data + size);
    waiting_.sizes.push_back(static_cast<uint32_t>(size));
    if (wake_pending_) return Push::Queued;
    wake_pending_ = true;
    return Push::Wake;
}

void SendQueue::take(Batch& out) {
    std::lock_guard<std::mutex> guard(mutex_);
    // Swapping hands the runner's emptied buffers back, so a steady flow allocates nothing.
    out.bytes.swap(waiting_.bytes);
    out.sizes.swap(waiting_.sizes);
    waiting_.clear();
    wake_pending_ = false;
    runner_writing_ = !out.empty();
}

void SendQueue::allow_write_through(WriteNow write_now, void* context) {
    std::lock_guard<std::mutex> guard(mutex_);
    write_now_ = write_now;
    write_context_ = context;
}

void SendQueue::close() {
    std::lock_guard<std::mutex> guard(mutex_);
    closed_ = true;
    write_now_ = nullptr;
    waiting_.clear();
}

}  // namespace qnet
